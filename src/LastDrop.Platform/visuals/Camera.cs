using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Visuals;

/// <summary>A perspective camera; the drawing host views the scene through the first active main camera.</summary>
public sealed partial class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [SceneField("FieldOfView")]
    public float FieldOfView = 60f;

    [SceneField("Near")]
    public float Near = 0.1f;

    [SceneField("Far")]
    public float Far = 1000f;

    /// <summary>Whether this is the camera the scene is seen through.</summary>
    [SceneField("Main")]
    public bool Main = true;

    /// <summary>Colour behind everything (the sky's horizon colour).</summary>
    [SceneField("Background")]
    public Rgba Background = new(0.55f, 0.75f, 0.95f);

    /// <summary>Colour of the sky straight up; blended to <see cref="Background"/> at the horizon.</summary>
    [SceneField("SkyTop")]
    public Rgba SkyTop = new(0.25f, 0.45f, 0.85f);

    /// <summary>The camera the scene is seen through: the first live main camera of the active objects, or null.</summary>
    public static Camera? Viewing(Engine engine)
    {
        var cameras = engine.Each<Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Main && !c.IsDestroyed && c.Object.ActiveInScene)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Where to draw from between physics steps: a camera that its components move in physics
    /// steps (an orbit) is eased between its last two step poses by <paramref name="interpolation"/>,
    /// so it glides at any frame rate; one moved per frame (a chase camera) is drawn where it is.
    /// </summary>
    public void DrawnPose(float interpolation, out Vector3 position, out Quaternion rotation) =>
        StepPoses.Drawn(Object, interpolation, out position, out rotation);

    protected internal override void OnCreate() => Engine.Poses.Follow(Object);

    protected internal override void OnDestroyed() => Engine.Poses.Unfollow(Object);
}
