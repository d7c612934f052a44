using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Paints its object's mesh green in place after <see cref="After"/> seconds, as code that edits a mesh does.</summary>
public sealed partial class MeshRepainter : Component
{
    [SceneField("After")]
    public float After = 0.05f;
    private bool _done;

    protected override void OnFrame(float dt)
    {
        var mesh = Object.GetComponent<Visuals.MeshVisual>()?.Mesh;
        if (_done || mesh is null || Engine.Time.SceneTime < After)
        {
            return;
        }

        Array.Fill(mesh.Colours, new Rgba(0, 1, 0));
        mesh.MarkChanged();
        _done = true;
    }
}
