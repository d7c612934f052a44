using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Visuals;

/// <summary>A vertex-coloured mesh built by code (track surfaces, kerbs, barriers), drawn lit unless <see cref="Unlit"/>.</summary>
public sealed partial class MeshVisual : Component
{
    /// <summary>Built by code: scene data has no way to write a mesh.</summary>
    public MeshData? Mesh;

    [SceneField("Visible")]
    public bool Visible = true;

    /// <summary>Drawn in its own colours whatever the light (signs a driver must read at any hour).</summary>
    [SceneField("Unlit")]
    public bool Unlit;
}
