using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Visuals;

/// <summary>The scene's sun: a directional light shining along the object's forward axis.</summary>
public sealed partial class Light : Component
{
    [SceneField("Colour")]
    public Rgba Colour = new(1f, 0.97f, 0.9f);

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    [SceneField("Ambient")]
    public Rgba Ambient = new(0.42f, 0.45f, 0.52f);

    [SceneField("Intensity")]
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in the world.</summary>
    public Vector3 Direction => Vector3.Normalize(Placement.Forward);
}
