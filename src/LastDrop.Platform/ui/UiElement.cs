using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.UI;

/// <summary>
/// A rectangle of the UI. Its object's local position places the rectangle's centre in canvas
/// units relative to the anchor point on the parent rectangle; the object's world Euler Z angle
/// turns it on screen about its pivot.
/// </summary>
public abstract partial class UiElement : Component
{
    /// <summary>Width and height in canvas units.</summary>
    [SceneField("Size")]
    public Vector2 Size = new(200f, 60f);

    /// <summary>Point of the parent rectangle the position is measured from: (-1,-1) bottom left, (0,0) centre, (1,1) top right.</summary>
    [SceneField("Anchor")]
    public Vector2 Anchor;

    /// <summary>Point of this rectangle that sits at the position and that it turns about, in the same units.</summary>
    [SceneField("Pivot")]
    public Vector2 Pivot;

    [SceneField("Visible")]
    public bool Visible = true;

    /// <summary>Takes the parent rectangle's size instead of <see cref="Size"/> (full-screen backdrops and HUD frames).</summary>
    [SceneField("FillParent")]
    public bool FillParent;

    /// <summary>The half size the rectangle is laid out with, given its parent's half size.</summary>
    public Vector2 HalfSizeIn(Vector2 parentHalf) => FillParent ? parentHalf : Size * 0.5f;

    /// <summary>The canvas this element is drawn on, or null when it stands in the 3D world.</summary>
    public Canvas? Canvas => Object.GetComponentInAncestors<Canvas>();
}
