using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.UI;

/// <summary>
/// A screen-space canvas. Its children are laid out in canvas units on a reference screen of
/// <see cref="Width"/> by <see cref="Height"/>, scaled to fit the window's height; the origin is
/// the screen's centre and +Y is up.
/// </summary>
public sealed class Canvas : Component
{
    public float Width = 1280f;

    public float Height = 720f;

    /// <summary>Canvases are drawn in ascending order.</summary>
    public int Order;
}
