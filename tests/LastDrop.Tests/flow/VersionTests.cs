using System.Reflection;
using LastDrop.Platform.Hosting;

namespace LastDrop.Tests.Flow;

/// <summary>--version: the build's one version, printed by the game itself.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("version");

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Version_prints_the_builds_version_and_revision_and_touches_no_files()
    {
        var start = GameRunner.ProcessStart(["--version"]);
        start.WorkingDirectory = _scratch.Path;
        // Were the data directory made, it would be made here.
        start.Environment["XDG_CONFIG_HOME"] = _scratch.Path;
        start.Environment["HOME"] = _scratch.Path;
        start.Environment.Remove("DISPLAY");

        var (exitCode, stdout, stderr) = GameRunner.RunProcess(start);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {stderr}");
        Assert.Equal("", stderr);
        Assert.Equal($"LastDrop {BuildVersion.Describe()}\n", stdout.Replace("\r\n", "\n"));
        // The game's own assembly carries the same version as the platform that printed it.
        Version assembly = typeof(LastDropGame).Assembly.GetName().Version!;
        Assert.StartsWith($"{assembly.Major}.{assembly.Minor}.{assembly.Build}", BuildVersion.Number);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_scratch.Path));
    }
}
