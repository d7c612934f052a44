using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>
/// A type whose scene data is bound by code: the build writes its <see cref="SceneBinding"/>
/// from the members it marks (<see cref="SceneFieldAttribute"/>, <see cref="OperationAttribute"/>),
/// so a rename breaks the build rather than the data, and nothing is looked up by reflection.
/// </summary>
public interface IBoundByScene
{
    /// <summary>How scene data binds to the type.</summary>
    static abstract SceneBinding SceneBinding { get; }
}

/// <summary>Which life-cycle steps a component takes part in, as its type declares them.</summary>
[Flags]
public enum ComponentSteps
{
    None = 0,

    /// <summary>It overrides the physics step.</summary>
    Physics = 1,

    /// <summary>It overrides the per-frame step.</summary>
    Frame = 2,

    /// <summary>Its frame step runs while the scene is paused (<see cref="RunsWhilePausedAttribute"/>).</summary>
    WhilePaused = 4,

    /// <summary>Its frame step runs while the scene is held at its start (<see cref="RunsWhileHeldAttribute"/>).</summary>
    WhileHeld = 8,
}

/// <summary>
/// How scene data binds to one type: how to make one, the fields data may set (by their keys),
/// the operations UI controls may run (by their names) and, for a component, the steps it takes.
/// Written by the build for every component and every type with scene fields.
/// </summary>
public sealed class SceneBinding
{
    private readonly Func<object>? _create;
    private readonly Dictionary<string, SceneField> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneOperation> _operations = new(StringComparer.Ordinal);
    private readonly List<SceneField> _ordered = new();

    public SceneBinding(Type type, Func<object>? create, SceneBinding? inherited, SceneField[] fields, SceneOperation[] operations, ComponentSteps steps = ComponentSteps.None)
    {
        Type = type;
        _create = create;
        Steps = steps;
        if (inherited is not null)
        {
            foreach (var f in inherited._ordered)
            {
                Add(f);
            }

            foreach (var (name, op) in inherited._operations)
            {
                _operations[name] = op;
            }
        }

        foreach (var f in fields)
        {
            Add(f);
        }

        foreach (var op in operations)
        {
            if (!_operations.TryAdd(op.Name, op))
            {
                _operations[op.Name] = op;
            }
        }
    }

    /// <summary>The type bound.</summary>
    public Type Type { get; }

    /// <summary>The steps a component of the type takes (<see cref="ComponentSteps.None"/> for other types).</summary>
    public ComponentSteps Steps { get; }

    /// <summary>Every field scene data may set, its base types' first.</summary>
    public IReadOnlyList<SceneField> Fields => _ordered;

    /// <summary>Every operation a control may run, by name.</summary>
    public IEnumerable<SceneOperation> Operations => _operations.Values;

    /// <summary>True when the type can be made from data (neither abstract nor without a plain constructor).</summary>
    public bool CanCreate => _create is not null;

    /// <summary>The field scene data names by <paramref name="key"/>.</summary>
    public bool TryGetField(string key, out SceneField field) => _fields.TryGetValue(key, out field!);

    /// <summary>The operation of this name.</summary>
    public bool TryGetOperation(string name, out SceneOperation operation) => _operations.TryGetValue(name, out operation!);

    /// <summary>A fresh instance, its fields at their defaults.</summary>
    public object Create() => (_create ?? throw new InvalidOperationException($"{Type.Name} cannot be made from scene data."))();

    private void Add(SceneField field)
    {
        // A derived type may bind a key its base binds too; the derived one wins, in the base's place.
        if (_fields.TryGetValue(field.Key, out var old))
        {
            _ordered[_ordered.IndexOf(old)] = field;
        }
        else
        {
            _ordered.Add(field);
        }

        _fields[field.Key] = field;
    }

    public override string ToString() => Type.Name;
}

/// <summary>One field scene data may set: its key, the kind of value it holds and how to set it.</summary>
public sealed class SceneField(string key, SceneValueType type, Action<object, object?> set)
{
    /// <summary>The key scene data sets it under.</summary>
    public string Key { get; } = key;

    /// <summary>What the data holds for it.</summary>
    public SceneValueType Type { get; } = type;

    /// <summary>Sets the field of <c>target</c> to a value of <see cref="Type"/>.</summary>
    public Action<object, object?> Set { get; } = set;

    /// <summary>Data must give it (a set reference, a template, a list), or the file is refused.</summary>
    public bool Required { get; init; }

    /// <summary>The heading it is grouped under, for people reading or authoring scene data.</summary>
    public string? Heading { get; init; }

    /// <summary>For a string naming an operation: the key of the sibling field holding the component that has it.</summary>
    public string? OperationOf { get; init; }

    /// <summary>Its templates are built in the owner's own creation step (see <see cref="CreatedWithOwnerAttribute"/>).</summary>
    public bool CreatedWithOwner { get; init; }

    public override string ToString() => Key;
}

/// <summary>An operation a UI control may run: a public method without arguments, bound to a delegate.</summary>
public sealed class SceneOperation(string name, Action<Component> run)
{
    public string Name { get; } = name;

    /// <summary>Runs the operation on a component of the bound type.</summary>
    public Action<Component> Run { get; } = run;

    public override string ToString() => Name;
}
