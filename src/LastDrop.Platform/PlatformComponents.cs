using LastDrop.Platform.Audio;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform;

/// <summary>
/// The scene-data keys of the platform's own components. It names a component of every folder, so it
/// sits above them all, not among the scene data that reads the keys.
/// </summary>
public static class PlatformComponents
{
    public static ComponentRegistry Register(ComponentRegistry registry) => registry
        .Add<RigidBody>("rigid-body")
        .Add<BoxCollider>("box-collider")
        .Add<SphereCollider>("sphere-collider")
        .Add<CapsuleCollider>("capsule-collider")
        .Add<MeshCollider>("mesh-collider")
        .Add<Camera>("camera")
        .Add<Light>("light")
        .Add<ShapeVisual>("shape")
        .Add<ParticleBurst>("particle-burst")
        .Add<MeshVisual>("mesh")
        .Add<Canvas>("canvas")
        .Add<TextLabel>("text")
        .Add<Panel>("panel")
        .Add<Button>("button")
        .Add<Sketch>("sketch")
        .Add<SoundCue>("sound-cue")
        .Add<AmbientLoop>("ambience");
}
