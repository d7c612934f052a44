using System.Numerics;

namespace LastDrop.Platform.Scenes;

/// <summary>A checked scene: its root objects, ready to build, and the title it is shown under.</summary>
internal sealed class SceneData(string file, List<ObjectData> roots, string title)
{
    public string File { get; } = file;

    public List<ObjectData> Roots { get; } = roots;

    /// <summary>The scene's own name for players ("" when its file gives none).</summary>
    public string Title { get; } = title;
}

/// <summary>One object of checked scene or template data.</summary>
internal sealed class ObjectData
{
    public string Name { get; set; } = "";

    public string Tag { get; set; } = "";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentData> Components { get; } = new();

    public List<ObjectData> Children { get; } = new();

    /// <summary>Set when this entry places a template instance instead of describing an object.</summary>
    public Template? Embedded { get; set; }

    public string Path { get; set; } = "";

    /// <summary>The object data whose components this entry ends up with (the template root when embedded).</summary>
    public ObjectData Effective => Embedded?.Root ?? this;
}

/// <summary>One component of checked data: its binding and the values for its fields.</summary>
internal sealed class ComponentData(SceneBinding binding, string key)
{
    public SceneBinding Binding { get; } = binding;

    public Type Type => Binding.Type;

    public string Key { get; } = key;

    public List<FieldValue> Fields { get; } = new();
}

internal sealed record FieldValue(SceneField Field, BoundValue Value);

/// <summary>A checked value for a field: a constant, a reference to resolve at build time, or a composite.</summary>
internal abstract class BoundValue
{
}

internal sealed class ConstantValue(object? value) : BoundValue
{
    public object? Value { get; } = value;
}

internal sealed class ObjectReference(ObjectData target, Type expected) : BoundValue
{
    public ObjectData Target { get; } = target;

    /// <summary>SceneObject, Placement or a component type to look up on the target.</summary>
    public Type Expected { get; } = expected;
}

internal sealed class ArrayValue(SceneValueType type, BoundValue[] items) : BoundValue
{
    /// <summary>The array or list type, which builds the sequence from its items.</summary>
    public SceneValueType Type { get; } = type;

    public BoundValue[] Items { get; } = items;
}

internal sealed class NestedValue(SceneBinding binding, List<FieldValue> fields) : BoundValue
{
    public SceneBinding Binding { get; } = binding;

    public List<FieldValue> Fields { get; } = fields;
}
