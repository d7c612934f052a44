namespace LastDrop.Platform.Runtime;

/// <summary>
/// Marks a component whose per-frame step keeps running while the scene is held at its start
/// (see <see cref="Engine.Held"/>): what shows the count, and what places the view on the
/// waiting scene. A pause stops it like everything else.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhileHeldAttribute : Attribute
{
}
