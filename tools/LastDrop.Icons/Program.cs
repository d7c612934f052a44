using LastDrop.Icons;

// dotnet run --project tools/LastDrop.Icons -- FOLDER: writes every icon file into FOLDER.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: LastDrop.Icons FOLDER");
    return 2;
}

foreach (string path in IconFiles.WriteAll(args[0]))
{
    Console.WriteLine(path);
}

return 0;
