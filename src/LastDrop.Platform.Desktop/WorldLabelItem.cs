using System.Numerics;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop;

/// <summary>A label standing in the 3D world, found while drawing the scene.</summary>
internal struct WorldLabelItem
{
    public TextLabel Label;
    public Vector3 Position;
}
