/*
 * Compares the notices file with the packages and framework listed in the built game's own JSON
 * files, then checks that named components have a section with licence text, all read from the
 * test's output folder.
 */
using System.Text.Json;

namespace LastDrop.Tests.Flow;

/// <summary>The notices the archives carry own up to everything the game is built from.</summary>
public sealed class NoticesTests
{
    private static readonly string Notices = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "packaging", "THIRD-PARTY-NOTICES.txt"));

    [Fact]
    public void Every_package_the_game_is_built_with_and_the_runtime_it_runs_on_are_named_in_the_notices()
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LastDrop.deps.json")));
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LastDrop.runtimeconfig.json")));
        // Library keys have the form name/version, so "Jitter2/2.13.0" is cut to "Jitter2". Other
        // types, such as the game's own projects, are left out, and the shared framework is added
        // from the runtime config.
        var owed = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(l => l.Name.Split('/')[0])
            .Append(config.RootElement.GetProperty("runtimeOptions").GetProperty("framework").GetProperty("name").GetString()!)
            .ToList();

        // Two known packages must be present, since Assert.All passes on an empty list and would
        // hide a misread file.
        Assert.Contains("Jitter2", owed);
        Assert.Contains("Raylib-cs", owed);
        Assert.All(owed, name => Assert.True(Notices.Contains(name, StringComparison.Ordinal), $"the notices do not name {name}"));
    }

    [Theory]
    // What no package list names: the native library inside Raylib-cs, the fonts among the assets.
    [InlineData("raylib 5.5", "Ramon Santamaria")]
    [InlineData("DejaVu fonts", "Bitstream Vera")]
    [InlineData("Jitter2 2.13.0", "Thorben Linneweber")]
    [InlineData("The .NET runtime", "THIRD-PARTY-NOTICES-dotnet.txt")]
    public void The_notices_carry_each_licence_and_not_only_its_name(string component, string licenceText)
    {
        // The " (" after the name finds the section's heading and passes over a plain mention.
        int at = Notices.IndexOf(component + " (", StringComparison.Ordinal);

        // Must come before the slice below, which would throw on -1 without naming the component.
        Assert.True(at >= 0, $"no section for {component}");
        Assert.Contains(licenceText, Notices[at..], StringComparison.Ordinal);
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "packaging", "LICENSE")));
    }
}
