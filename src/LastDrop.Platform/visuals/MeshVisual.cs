using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Visuals;

/// <summary>A vertex-coloured mesh built by code (track surfaces, kerbs, barriers), drawn lit unless <see cref="Unlit"/>.</summary>
public sealed class MeshVisual : Component
{
    public MeshData? Mesh;

    public bool Visible = true;

    /// <summary>Drawn in its own colours whatever the light (signs a driver must read at any hour).</summary>
    public bool Unlit;
}
