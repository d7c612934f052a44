namespace LastDrop.Platform.Runtime;

/// <summary>
/// Marks a component whose per-frame step keeps running while the scene is paused: the pause
/// menu and whatever watches for the key that ends a pause. Everything else of the scene stands
/// still until it resumes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute
{
}
