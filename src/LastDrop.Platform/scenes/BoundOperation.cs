using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>
/// An operation that scene data names for a control (a button's <c>"Operation": "Play"</c>),
/// bound to the operation's delegate when the catalogue is checked: a name that no component of
/// the field's target declares (<see cref="OperationAttribute"/>) is refused at load, not at the press.
/// </summary>
public sealed class BoundOperation
{
    /// <summary>No operation.</summary>
    public static readonly BoundOperation None = new("", null, typeof(Component));

    internal BoundOperation(string name, SceneOperation? operation, Type owner)
    {
        Name = name;
        Operation = operation;
        Owner = owner;
    }

    /// <summary>The name scene data gives ("" for none).</summary>
    public string Name { get; }

    /// <summary>True when scene data names an operation.</summary>
    public bool IsSet => Name.Length > 0;

    internal SceneOperation? Operation { get; }

    // The component type whose binding declares it.
    internal Type Owner { get; }

    /// <summary>Runs the operation on <paramref name="target"/>; false when it has none of that name.</summary>
    public bool TryRun(Component target)
    {
        if (Operation is { } op && Owner.IsInstanceOfType(target))
        {
            op.Run(target);
            return true;
        }

        return false;
    }

    public override string ToString() => Name;
}
