using System.Numerics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>The kinds of value a scene field may hold.</summary>
public enum SceneValueKind
{
    Float,
    Double,
    Int,
    Long,
    Bool,
    Text,

    /// <summary>One of an enumeration's names.</summary>
    Choice,
    Vector2,
    Vector3,

    /// <summary>A rotation, written as Euler angles in degrees.</summary>
    Rotation,
    Colour,

    /// <summary>A template, by name.</summary>
    Template,

    /// <summary>A scene object, by path.</summary>
    Object,

    /// <summary>A scene object's placement, by path.</summary>
    Placement,

    /// <summary>A component of a scene object, by path.</summary>
    Component,

    /// <summary>A value type that may be null.</summary>
    Optional,
    Array,
    List,

    /// <summary>An object of settings with scene fields of its own.</summary>
    Nested,

    /// <summary>An operation of another component, by name (see <see cref="BoundOperation"/>).</summary>
    Operation,
}

/// <summary>
/// What one scene field holds and how its values are built, without reflection: the build
/// writes one for each field's type (<see cref="SceneBinding"/>).
/// </summary>
public class SceneValueType
{
    public static readonly SceneValueType Float = new(SceneValueKind.Float, typeof(float));
    public static readonly SceneValueType Double = new(SceneValueKind.Double, typeof(double));
    public static readonly SceneValueType Int = new(SceneValueKind.Int, typeof(int));
    public static readonly SceneValueType Long = new(SceneValueKind.Long, typeof(long));
    public static readonly SceneValueType Bool = new(SceneValueKind.Bool, typeof(bool));
    public static readonly SceneValueType Text = new(SceneValueKind.Text, typeof(string));
    public static readonly SceneValueType Vector2 = new(SceneValueKind.Vector2, typeof(Vector2));
    public static readonly SceneValueType Vector3 = new(SceneValueKind.Vector3, typeof(Vector3));
    public static readonly SceneValueType Rotation = new(SceneValueKind.Rotation, typeof(Quaternion));
    public static readonly SceneValueType Colour = new(SceneValueKind.Colour, typeof(Rgba));
    public static readonly SceneValueType Template = new(SceneValueKind.Template, typeof(Template));
    public static readonly SceneValueType Object = new(SceneValueKind.Object, typeof(SceneObject));
    public static readonly SceneValueType Placement = new(SceneValueKind.Placement, typeof(Placement));
    public static readonly SceneValueType Operation = new(SceneValueKind.Operation, typeof(BoundOperation));

    private protected SceneValueType(SceneValueKind kind, Type clrType, SceneValueType? element = null)
    {
        Kind = kind;
        ClrType = clrType;
        Element = element;
    }

    public SceneValueKind Kind { get; }

    /// <summary>The type of the field's values (for a component reference, the component type looked up).</summary>
    public Type ClrType { get; }

    /// <summary>The items' type of an array or list, or the inner type of an optional value.</summary>
    public SceneValueType? Element { get; }

    /// <summary>An enumeration, written as one of its names.</summary>
    public static SceneValueType Choice<T>(string[] names, T[] values)
        where T : struct, Enum => new ChoiceType(typeof(T), names, Array.ConvertAll(values, v => (object)v));

    /// <summary>A reference to the first component of type <typeparamref name="T"/> on an object.</summary>
    public static SceneValueType ComponentOf<T>()
        where T : Component => new(SceneValueKind.Component, typeof(T));

    /// <summary>A value type that data may also give as null.</summary>
    public static SceneValueType Optional(SceneValueType inner) => new(SceneValueKind.Optional, inner.ClrType, inner);

    public static SceneValueType ArrayOf<T>(SceneValueType element) => new SequenceType<T>(asList: false, element);

    public static SceneValueType ListOf<T>(SceneValueType element) => new SequenceType<T>(asList: true, element);

    /// <summary>An object of settings bound by its own scene fields.</summary>
    public static SceneValueType Nested<T>()
        where T : IBoundByScene => new NestedType(typeof(T), static () => T.SceneBinding);

    /// <summary>An array or list of the items, already built.</summary>
    internal virtual object BuildSequence(object?[] items) => throw new InvalidOperationException($"{ClrType.Name} is not a sequence.");

    public override string ToString() => Kind switch
    {
        SceneValueKind.Array => $"{Element}[]",
        SceneValueKind.List => $"List<{Element}>",
        SceneValueKind.Optional => $"{Element}?",
        _ => ClrType.Name,
    };
}

/// <summary>An enumeration's names and the values they stand for.</summary>
internal sealed class ChoiceType(Type type, string[] names, object[] values) : SceneValueType(SceneValueKind.Choice, type)
{
    public string[] Names { get; } = names;

    public bool TryGet(string name, out object value)
    {
        int at = Array.IndexOf(Names, name);
        value = at >= 0 ? values[at] : 0;
        return at >= 0;
    }
}

internal sealed class SequenceType<T>(bool asList, SceneValueType element)
    : SceneValueType(asList ? SceneValueKind.List : SceneValueKind.Array, asList ? typeof(List<T>) : typeof(T[]), element)
{
    internal override object BuildSequence(object?[] items)
    {
        var array = new T[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            array[i] = (T)items[i]!;
        }

        return Kind == SceneValueKind.List ? new List<T>(array) : array;
    }
}

internal sealed class NestedType(Type type, Func<SceneBinding> binding) : SceneValueType(SceneValueKind.Nested, type)
{
    // Looked up when first read: a settings type may hold a field of its own type's binding.
    public SceneBinding Binding => binding();
}
