using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Visuals;

/// <summary>A perspective camera; the drawing host views the scene through the first active main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.1f;

    public float Far = 1000f;

    /// <summary>Whether this is the camera the scene is seen through.</summary>
    public bool Main = true;

    /// <summary>Colour behind everything (the sky's horizon colour).</summary>
    public Rgba Background = new(0.55f, 0.75f, 0.95f);

    /// <summary>Colour of the sky straight up; blended to <see cref="Background"/> at the horizon.</summary>
    public Rgba SkyTop = new(0.25f, 0.45f, 0.85f);
}
