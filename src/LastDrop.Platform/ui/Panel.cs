using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.UI;

/// <summary>What a panel draws.</summary>
public enum PanelShape
{
    Rectangle,
    Rounded,
    Circle,
    /// <summary>A needle from the pivot along +Y, tapering to a point.</summary>
    Needle,
    /// <summary>An arc band of the circle; <see cref="Panel.ArcFrom"/> to <see cref="Panel.ArcTo"/>.</summary>
    Arc,
}

/// <summary>A filled shape of the UI: backgrounds, buttons, gauge dials and needles.</summary>
public sealed partial class Panel : UiElement
{
    [SceneField("Colour")]
    public Rgba Colour = new(0f, 0f, 0f, 0.5f);

    [SceneField("Shape")]
    public PanelShape Shape = PanelShape.Rectangle;

    /// <summary>Outline colour; transparent for none.</summary>
    [SceneField("Outline")]
    public Rgba Outline = Rgba.Clear;

    [SceneField("OutlineWidth")]
    public float OutlineWidth = 3f;

    /// <summary>Arc start angle in degrees (0 = up, clockwise positive).</summary>
    [SceneField("ArcFrom")]
    public float ArcFrom = -90f;

    /// <summary>Arc end angle in degrees.</summary>
    [SceneField("ArcTo")]
    public float ArcTo = 90f;

    /// <summary>Arc band thickness as a fraction of the radius.</summary>
    [SceneField("ArcThickness")]
    public float ArcThickness = 0.15f;

    /// <summary>
    /// An overlay's backdrop: while it covers the window, the UI drawn before it (the race HUD
    /// under a pause menu) is neither drawn nor reachable, so the two never show through each other.
    /// </summary>
    [SceneField("HidesBelow")]
    public bool HidesBelow;
}
