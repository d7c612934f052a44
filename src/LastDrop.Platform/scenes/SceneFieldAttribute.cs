namespace LastDrop.Platform.Scenes;

/// <summary>
/// Lets scene data set a non-public field (or a property) of a component by its code name.
/// Public fields are settable without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Groups the following scene-set fields under a heading, for people reading or authoring scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HeadingAttribute(string title) : Attribute
{
    public string Title { get; } = title;
}

/// <summary>
/// Marks a string field that names a public no-argument operation of the component held in the
/// named sibling field; scene data is checked against it before the scene is built.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OperationOfAttribute(string componentField) : Attribute
{
    public string ComponentField { get; } = componentField;
}

/// <summary>
/// Marks a template field whose template is instantiated in its owner's own creation step (a
/// track's placements). For loops it counts as embedding: naming the template the owner sits in,
/// directly or through others, would build it again without end, so scene data is refused.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CreatedWithOwnerAttribute : Attribute
{
}
