using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.UI;

/// <summary>
/// A screen-space canvas. Its children are laid out in canvas units on a reference screen of
/// <see cref="Width"/> by <see cref="Height"/>, scaled to fit the window's height; the origin is
/// the screen's centre and +Y is up.
/// </summary>
public sealed partial class Canvas : Component
{
    [SceneField("Width")]
    public float Width = 1280f;

    [SceneField("Height")]
    public float Height = 720f;

    /// <summary>Canvases are drawn in ascending order.</summary>
    [SceneField("Order")]
    public int Order;
}
