using BenchmarkDotNet.Running;
using LastDrop.Bench.Vehicles;

// --quick prints the headline numbers in seconds; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--quick")
{
    string scene = args.Length > 2 && args[1] == "--scene" ? args[2] : "TRACK_1";
    RaceReport.Print(Console.Out, scene);
    SideBySide.Print(Console.Out, scene);
    return 0;
}

// --compare prints only the game / bare physics comparison.
if (args.Length > 0 && args[0] == "--compare")
{
    SideBySide.Print(Console.Out, args.Length > 2 && args[1] == "--scene" ? args[2] : "TRACK_1");
    return 0;
}

// --balance races every track at a range of human-like paces and prints the fuel balance.
if (args.Length > 0 && args[0] == "--balance")
{
    // Optional: --seeds N (default 3), --track NAME (default every track).
    int seeds = 3;
    string[] tracks = BalanceReport.Tracks;
    for (int i = 1; i + 1 < args.Length; i += 2)
    {
        if (args[i] == "--seeds" && int.TryParse(args[i + 1], out int n) && n > 0)
        {
            seeds = n;
        }
        else if (args[i] == "--track")
        {
            tracks = [args[i + 1]];
        }
    }

    BalanceReport.Print(Console.Out, seeds, tracks);
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(RaceBenchmarks).Assembly).Run(args);
return 0;
