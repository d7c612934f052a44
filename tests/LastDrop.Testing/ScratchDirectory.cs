namespace LastDrop.Testing;

/// <summary>A fresh folder under the system temp folder for one test, removed again afterwards.</summary>
public sealed class ScratchDirectory : IDisposable
{
    /// <summary>Where every scratch folder of the tests goes, so a crashed run's leftovers are easy to find.</summary>
    public static string Parent => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lastdrop-tests");

    public ScratchDirectory(string prefix = "test")
    {
        Path = System.IO.Path.Combine(Parent, prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder (nothing is made there).</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A process the test started may still hold a file; the temp folder is cleaned later.
        }
        catch (UnauthorizedAccessException)
        {
            // A test that took its own rights away from a file left it; the same holds.
        }
    }
}
