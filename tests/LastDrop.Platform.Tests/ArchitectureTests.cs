/*
 * Checks the platform assembly in two ways, both on its compiled form. For the layers, FolderUses
 * walks its types by reflection, reads method bodies through MembersUsed, and reduces what it
 * finds to folder pairs that are held against Layers and StillUpward. For the vocabulary,
 * PlatformNames collects names and strings from the metadata, Words splits them, and the
 * predicates in Rules look for driving words. A further test compares docs/architecture.md with
 * Layers and StepPhase, so changing either means changing the notes too.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests;

/// <summary>
/// The platform is for any game, and built in layers. What its compiled code names (namespaces,
/// types, members, parameters and string constants) says nothing of driving: read from the
/// assembly's metadata, so a name the compiler keeps counts and a comment does not. And its folders
/// use only those below them, read from the types each one's code refers to.
/// </summary>
public sealed partial class ArchitectureTests
{
    // Bottom up. A folder may use the folders of the layers below its own, never one beside or above it.
    private static readonly string[][] Layers =
    [
        ["Core"],
        ["Storage"],
        ["Runtime+Scenes"],
        ["Physics", "Visuals"],
        ["Audio", "UI"],
        ["Hosting"],
        ["(root)"],
    ];

    // Uses against the order that are still to be undone; one that is gone must leave this list.
    private static readonly string[] StillUpward =
    [
        "Runtime.Component -> Physics.Collider",
        "Runtime.Component -> Physics.Collision",
        "Runtime.Engine -> Audio.SoundBoard",
        "Runtime.Engine -> Physics.PhysicsScene",
        "Runtime.Engine -> Physics.PhysicsSettings",
        "Runtime.EngineOptions -> Physics.PhysicsSettings",
    ];

    [Fact]
    public void The_platform_folders_use_only_the_layers_below_them()
    {
        var layerOf = new Dictionary<string, int>();
        for (int i = 0; i < Layers.Length; i++)
        {
            // The index of the row is the rank, so Physics and Visuals share rank 3 and neither
            // may use the other.
            foreach (var folder in Layers[i])
            {
                layerOf[folder] = i;
            }
        }

        var uses = FolderUses();
        // Checked before the ranks are looked up, so a new folder fails with its name instead of a
        // missing key.
        Assert.All(uses, u => Assert.True(layerOf.ContainsKey(u.From) && layerOf.ContainsKey(u.To), $"{u.Use}: a folder not in the layers"));
        // An equal rank counts as upward too, which forbids uses between neighbours in one layer.
        // Uses inside one group are let through, such as Runtime to Scenes, as both carry the name
        // "Runtime+Scenes".
        var upward = uses.Where(u => layerOf[u.To] >= layerOf[u.From] && u.From != u.To).Select(u => u.Use).ToHashSet();

        Assert.Empty(upward.Except(StillUpward).Order(StringComparer.Ordinal));
        // The other direction: an exception whose use has gone fails here, so the list can't keep
        // permitting something that no longer happens.
        Assert.Empty(StillUpward.Except(upward));
    }

    [Fact]
    public void The_layer_test_sees_uses_in_code_as_well_as_in_signatures()
    {
        // Guards the layer test itself: if the scan stopped seeing one of these kinds of use, the
        // layer test could pass by finding too little.
        var uses = FolderUses().Select(u => u.Use).ToHashSet();

        // A field's type, a base class, and a call in a method body.
        Assert.Contains("Physics.Collider -> Runtime.Component", uses);
        Assert.Contains("Storage.DurableJsonFile -> Core.Log", uses);
        Assert.Contains("Hosting.ScriptedInput -> UI.Button", uses);
    }

    [Fact]
    public void The_architecture_notes_give_the_layers_and_the_step_phases_as_the_code_has_them()
    {
        // Read from the test's output folder, so the build has to copy the notes there.
        string notes = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "architecture.md"));

        // "3. `runtime/` with `scenes/`: ..." under Layers, the root last.
        var layers = Section(notes, "## Layers").Split('\n')
            .Where(l => Regex.IsMatch(l, @"^\d+\. "))
            .Select(l => string.Join("+", Regex.Matches(l.Split(':')[0], "`([a-z]+)/`").Select(m => m.Groups[1].Value)))
            .ToList();
        // Brought to the form taken from the notes: "Runtime+Scenes" becomes "runtime+scenes",
        // which is also what "3. `runtime/` with `scenes/`:" yields.
        var expected = Layers.Select(l => string.Join("+", l.SelectMany(f => f.Split('+')).Select(f => f.ToLowerInvariant()))).ToList();
        Assert.Equal(expected[..^1], layers[..^1]);
        // The root's line names no folder in the `name/` form before its colon, so it yields an
        // empty string and is checked apart from the others.
        Assert.Equal("", layers[^1]);

        // "   1. `Starts`: ..." under A frame.
        var phases = Regex.Matches(Section(notes, "## A frame"), @"^ +\d+\. `(\w+)`", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        // The order counts as well as the names. Enum.GetNames sorts by value, so the numbered
        // list must follow the values of StepPhase.
        Assert.Equal(Enum.GetNames<StepPhase>(), phases);
    }

    private static string Section(string notes, string heading)
    {
        // The line break is part of the search, so a longer heading that begins with the same
        // words is not taken; the notes must therefore use plain \n line ends.
        int start = notes.IndexOf(heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no '{heading}' in docs/architecture.md");
        // The section runs to the next heading of the same level or to the end of the text. A "###
        // " heading inside it does not end it.
        int end = notes.IndexOf("\n## ", start + heading.Length, StringComparison.Ordinal);
        return end < 0 ? notes[start..] : notes[start..end];
    }

    // Each use of one platform type by another of a different folder, as "Folder.Type -> Folder.Type".
    private static List<(string From, string To, string Use)> FolderUses()
    {
        var platform = typeof(Engine).Assembly;
        // A set, because the same pair of types usually turns up many times, in fields, signatures
        // and bodies.
        var found = new HashSet<(string, string, string)>();

        void Use(Type from, Type? to)
        {
            // Interfaces have no base type, hence the null. A generic parameter is no use in
            // itself; the types put in its place are recorded where they are given.
            if (to is null || to.IsGenericParameter)
            {
                return;
            }

            // Arrays, by-ref types and pointers are peeled one level per call, so a by-ref array
            // of Collider reaches Collider after two.
            if (to.HasElementType)
            {
                Use(from, to.GetElementType());
                return;
            }

            // A List<Collider> is a use of Collider as much as of List, so each argument is
            // followed before the generic type itself is looked at.
            if (to.IsConstructedGenericType)
            {
                foreach (var argument in to.GetGenericArguments())
                {
                    Use(from, argument);
                }

                to = to.GetGenericTypeDefinition();
            }

            // Only the platform's own types: not the attributes and helpers the compiler adds.
            if (to.Assembly != platform || Folder(from) is not { } a || Folder(to) is not { } b)
            {
                return;
            }

            if (a != b)
            {
                // The group decides the layer, while the text keeps the real folder for the
                // message and for StillUpward. Nested types, closures among them, are put down to
                // the outermost type that holds them.
                found.Add((Group(a), Group(b), $"{a}.{Outermost(from).Name} -> {b}.{Outermost(to).Name}"));
            }
        }

        // DeclaredOnly leaves inherited members to the type that declares them, so a base class's
        // uses are not blamed on its subclasses.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in platform.GetTypes())
        {
            Use(type, type.BaseType);
            foreach (var i in type.GetInterfaces())
            {
                Use(type, i);
            }

            foreach (var f in type.GetFields(declared))
            {
                Use(type, f.FieldType);
            }

            foreach (var p in type.GetProperties(declared))
            {
                Use(type, p.PropertyType);
            }

            // Property accessors are among the methods and static constructors among the
            // constructors, so the code of getters and field initialisers is read as well.
            foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
            {
                if (method is MethodInfo m)
                {
                    Use(type, m.ReturnType);
                }

                foreach (var p in method.GetParameters())
                {
                    Use(type, p.ParameterType);
                }

                // Abstract and interface methods have no body; their signature has already been
                // counted above.
                if (method.GetMethodBody() is not { } body)
                {
                    continue;
                }

                foreach (var local in body.LocalVariables)
                {
                    Use(type, local.LocalType);
                }

                foreach (var member in MembersUsed(type, method, body.GetILAsByteArray() ?? []))
                {
                    if (member is Type t)
                    {
                        Use(type, t);
                        continue;
                    }

                    // Using a member is a use of the type that declares it, even where the code
                    // never writes that type's name. The type of a field, or the return type and
                    // generic arguments of a call, count as well.
                    Use(type, member.DeclaringType);
                    if (member is FieldInfo field)
                    {
                        Use(type, field.FieldType);
                    }
                    else if (member is MethodInfo called)
                    {
                        Use(type, called.ReturnType);
                        foreach (var argument in called.IsGenericMethod ? called.GetGenericArguments() : [])
                        {
                            Use(type, argument);
                        }
                    }
                }
            }
        }

        return [.. found];
    }

    /// <summary>
    /// Gives the kind of operand for each opcode, which tells MembersUsed how many bytes to step
    /// over.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value, op => op.OperandType);

    // The types, fields and methods a method body's instructions refer to.
    private static IEnumerable<MemberInfo> MembersUsed(Type type, MethodBase method, byte[] il)
    {
        // Tokens in generic code can refer to the type's or method's own parameters and can't be
        // resolved without these. The check on the method also matters for constructors, whose
        // GetGenericArguments throws.
        var typeArguments = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short code = il[at++];
            if (code == 0xFE)
            {
                // 0xFE starts a two-byte opcode. The bytes FE 01 (ceq) give 0xFE01, which is -511
                // as a short, the same signed value OpCode.Value holds as the key; hence
                // unchecked.
                code = unchecked((short)(0xFE00 | il[at++]));
            }

            // Each case must step over exactly its operand. One byte too few or too many and the
            // loop would read operand bytes as opcodes from there on.
            switch (Operands[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A count comes first, then that many four-byte targets: three targets take 4
                    // + 12 = 16 bytes.
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return type.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    at += 4;
                    break;
                // What remains has four bytes: long branches, 32-bit integers, single floats, and
                // string and signature tokens. Strings are not followed here, as PlatformNames
                // reads them from their heap.
                default:
                    at += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// "LastDrop.Platform.Physics" gives "Physics". A deeper namespace would keep its dots, as in
    /// "Physics.Shapes", and fail the layer test until Layers lists it.
    /// </summary>
    private static string? Folder(Type t) => Outermost(t).Namespace switch
    {
        "LastDrop.Platform" => "(root)",
        { } n when n.StartsWith("LastDrop.Platform.", StringComparison.Ordinal) => n["LastDrop.Platform.".Length..],
        _ => null,
    };

    /// <summary>
    /// Runtime and Scenes may use each other, so they are ranked as one. The name must match the
    /// entry in Layers letter for letter.
    /// </summary>
    private static string Group(string folder) => folder is "Runtime" or "Scenes" ? "Runtime+Scenes" : folder;

    private static Type Outermost(Type t) => t.DeclaringType is { } outer ? Outermost(outer) : t;

    /// <summary>
    /// Passes only the keys to the theory; the test looks the predicate up again, so a new entry in
    /// Rules is a new case by itself.
    /// </summary>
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
        // Short words must match whole, so "card" is no "car" and "tracking" no "track"; the
        // others match anywhere in a word, so "throttl" also finds "throttling". The rules are in
        // lower case and rely on Words to lower its output.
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

    /// <summary>
    /// Digits, underscores and signs match nothing and so only separate. In "HUDCarLabel" the first
    /// run would be "HUDC", but the "a" after it makes the pattern give back the C, leaving "HUD",
    /// "Car" and "Label".
    /// </summary>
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
        // Filled completely before returning, because the metadata reader can't be used once the
        // file and the PEReader are disposed.
        var found = new List<(string, string)>();

        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            // Metadata stores no namespace for a nested type, so it shows up in a message as
            // ".Name".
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
                // A row here can stand for the return value and have an empty name, which splits
                // into no words and so matches no rule.
                foreach (var p in method.GetParameters())
                    found.Add((typeName + "." + methodName, md.GetString(md.GetParameter(p).Name)));
            }
        }
        foreach (var r in md.ManifestResources)
            found.Add(("resource", md.GetString(md.GetManifestResource(r).Name)));

        // The string constants of the code, one after another in their heap.
        var heapSize = md.GetHeapSize(HeapIndex.UserString);
        // The heap begins with an empty entry at offset 0, so the first real string is at 1.
        var at = MetadataTokens.UserStringHandle(1);
        while (!at.IsNil && MetadataTokens.GetHeapOffset(at) < heapSize)
        {
            found.Add(("string", md.GetUserString(at)));
            at = md.GetNextHandle(at);
        }
        return found;
    }
}
