using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>An overlay's Back control: removes the overlay, showing again whatever it covered.</summary>
public sealed class CloseOverlay : Component
{
    // The editor field is filled in from scene data, which the compiler cannot see.
#pragma warning disable CS0649
    // The overlay to remove; by default the object this control stands on.
    [SceneField]
    private SceneObject? _overlay;
#pragma warning restore CS0649

    /// <summary>Bound to the Back control: removes the overlay.</summary>
    public void Close() => Engine.Destroy(_overlay ?? Object);
}
