using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests;

/// <summary>
/// The platform is for any game: what its compiled code names (namespaces, types, members,
/// parameters and string constants) says nothing of driving. Read from the assembly's metadata,
/// so a name the compiler keeps counts and a comment does not.
/// </summary>
public sealed partial class ArchitectureTests
{
    public static TheoryData<string> DrivingWords() => new(Rules.Keys);

    // A word of the platform's names is a camel-case piece of an identifier or a run of letters in a string.
    private static readonly Dictionary<string, Func<string, bool>> Rules = new()
    {
        ["car"] = w => w is "car" or "cars",
        ["wheel"] = w => w.Contains("wheel", StringComparison.Ordinal),
        ["throttle"] = w => w.Contains("throttl", StringComparison.Ordinal),
        ["steer"] = w => w.Contains("steer", StringComparison.Ordinal),
        ["brake"] = w => w.Contains("brake", StringComparison.Ordinal),
        ["fuel"] = w => w.Contains("fuel", StringComparison.Ordinal),
        ["track"] = w => w is "track" or "tracks",
        ["autopilot"] = w => w.Contains("autopilot", StringComparison.Ordinal),
    };

    [Theory]
    [MemberData(nameof(DrivingWords))]
    public void The_platform_names_nothing_of_driving(string rule)
    {
        var matches = Rules[rule];
        var offenders = PlatformNames()
            .Where(n => Words(n.Name).Any(matches))
            .Select(n => $"{n.Where}: {n.Name}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(offenders.Count == 0, $"the platform names '{rule}' in:\n  " + string.Join("\n  ", offenders));
    }

    [Theory]
    [InlineData("SteeringSensitivity", new[] { "steering", "sensitivity" })]
    [InlineData("DriveInput", new[] { "drive", "input" })]
    [InlineData("HUDCarLabel", new[] { "hud", "car", "label" })]
    [InlineData("--autopilot-pace", new[] { "autopilot", "pace" })]
    [InlineData("_fuelLeft2", new[] { "fuel", "left" })]
    [InlineData("<Track>b__0_1", new[] { "track", "b" })]
    public void Names_split_into_the_words_the_rules_see(string name, string[] words) =>
        Assert.Equal(words, Words(name));

    private static IEnumerable<string> Words(string name) =>
        WordPattern().Matches(name).Select(m => m.Value.ToLowerInvariant());

    // Upper-case runs ("HUD" of "HUDCar"), capitalised words, lower-case runs.
    [GeneratedRegex("[A-Z]+(?![a-z])|[A-Z][a-z]*|[a-z]+")]
    private static partial Regex WordPattern();

    private static IEnumerable<(string Where, string Name)> PlatformNames()
    {
        using var file = File.OpenRead(typeof(Engine).Assembly.Location);
        using var pe = new PEReader(file);
        var md = pe.GetMetadataReader();
        var found = new List<(string, string)>();

        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            string typeName = md.GetString(type.Namespace) + "." + md.GetString(type.Name);
            found.Add(("type", typeName));
            foreach (var g in type.GetGenericParameters())
                found.Add((typeName, md.GetString(md.GetGenericParameter(g).Name)));
            foreach (var f in type.GetFields())
                found.Add((typeName, md.GetString(md.GetFieldDefinition(f).Name)));
            foreach (var p in type.GetProperties())
                found.Add((typeName, md.GetString(md.GetPropertyDefinition(p).Name)));
            foreach (var e in type.GetEvents())
                found.Add((typeName, md.GetString(md.GetEventDefinition(e).Name)));
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                string methodName = md.GetString(method.Name);
                found.Add((typeName, methodName));
                foreach (var p in method.GetParameters())
                    found.Add((typeName + "." + methodName, md.GetString(md.GetParameter(p).Name)));
            }
        }
        foreach (var r in md.ManifestResources)
            found.Add(("resource", md.GetString(md.GetManifestResource(r).Name)));

        // The string constants of the code, one after another in their heap.
        var heapSize = md.GetHeapSize(HeapIndex.UserString);
        var at = MetadataTokens.UserStringHandle(1);
        while (!at.IsNil && MetadataTokens.GetHeapOffset(at) < heapSize)
        {
            found.Add(("string", md.GetUserString(at)));
            at = md.GetNextHandle(at);
        }
        return found;
    }
}
