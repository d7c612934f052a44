namespace LastDrop.Platform.Scenes;

/// <summary>
/// Lets scene data set a field (or a property with a setter) under <paramref name="key"/>. The
/// key is the data's and stays put when the member is renamed; the build writes the type's
/// <see cref="SceneBinding"/> from these, so the type must be declared <c>partial</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute(string key) : Attribute
{
    public string Key { get; } = key;

    /// <summary>Scene data must give the field (a set reference, a template, a list); a file without it is refused at load.</summary>
    public bool Required { get; set; }
}

/// <summary>
/// Lets a UI control run this public method without arguments under <paramref name="name"/>
/// (a button's <c>Operation</c>); the catalogue check refuses names no component declares.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OperationAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Groups the following scene-set fields under a heading, for people reading or authoring scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HeadingAttribute(string title) : Attribute
{
    public string Title { get; } = title;
}

/// <summary>
/// Marks a string field that names an operation (<see cref="OperationAttribute"/>) of the
/// component held in the sibling field of key <paramref name="componentField"/>; scene data is
/// checked against it before the scene is built.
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
