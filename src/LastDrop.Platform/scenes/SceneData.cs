using System.Numerics;
using System.Reflection;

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

/// <summary>One component of checked data: its type and the values for its fields.</summary>
internal sealed class ComponentData(Type type, string key)
{
    public Type Type { get; } = type;

    public string Key { get; } = key;

    public List<FieldValue> Fields { get; } = new();
}

/// <summary>A field (or settable property) that scene data may set.</summary>
internal sealed class FieldSlot(string name, Type type, FieldInfo? fieldInfo, PropertyInfo? property)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public void Set(object target, object? value)
    {
        if (fieldInfo is not null)
        {
            fieldInfo.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }

    public MemberInfo Member => (MemberInfo?)fieldInfo ?? property!;

    // Asked for every value the scene files give this field; looked up once, with the slot, as
    // attribute look-ups per value were a good part of reading the game's scenes at start-up.
    public bool CreatedWithOwner { get; } = ((MemberInfo?)fieldInfo ?? property!).IsDefined(typeof(CreatedWithOwnerAttribute));

    public OperationOfAttribute? Operation { get; } = ((MemberInfo?)fieldInfo ?? property!).GetCustomAttribute<OperationOfAttribute>();
}

internal sealed record FieldValue(FieldSlot Slot, BoundValue Value);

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

internal sealed class ArrayValue(Type elementType, bool asList, BoundValue[] items) : BoundValue
{
    public Type ElementType { get; } = elementType;

    public bool AsList { get; } = asList;

    public BoundValue[] Items { get; } = items;
}

internal sealed class NestedValue(Type type, List<FieldValue> fields) : BoundValue
{
    public Type Type { get; } = type;

    public List<FieldValue> Fields { get; } = fields;
}
