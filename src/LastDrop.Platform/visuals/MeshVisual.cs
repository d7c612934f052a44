using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Visuals;

/// <summary>A vertex-coloured mesh built by code (track surfaces, kerbs, barriers), drawn lit.</summary>
public sealed class MeshVisual : Component
{
    public MeshData? Mesh;

    public bool Visible = true;
}
