using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.UI;

/// <summary>How a label's text sits in its rectangle.</summary>
public enum TextAlign
{
    Left,
    Centre,
    Right,
}

/// <summary>
/// A text label whose whole string is replaced by game code. Under a canvas it is screen UI;
/// elsewhere it floats in the 3D world at its object's position, facing the camera.
/// </summary>
public sealed partial class TextLabel : UiElement
{
    private string _text = "";

    /// <summary>Glyph height in canvas units (or in pixels at 10 m for labels in the world).</summary>
    [SceneField("FontSize")]
    public float FontSize = 32f;

    [SceneField("Colour")]
    public Rgba Colour = Rgba.White;

    /// <summary>A dark copy drawn offset behind the text, for legibility on any background.</summary>
    [SceneField("Shadow")]
    public bool Shadow = true;

    [SceneField("Align")]
    public TextAlign Align = TextAlign.Centre;

    /// <summary>Use the bold face.</summary>
    [SceneField("Bold")]
    public bool Bold = true;

    /// <summary>
    /// The glyphs shrink below <see cref="FontSize"/> as far as it takes for the widest line to fit
    /// the rectangle's width: for a cell whose text varies (a key's name, a prompt), which would
    /// otherwise run out over its neighbours.
    /// </summary>
    [SceneField("ShrinkToFit")]
    public bool ShrinkToFit;

    /// <summary>World labels beyond this distance are not drawn.</summary>
    [SceneField("MaxDistance")]
    public float MaxDistance = 120f;

    /// <summary>
    /// A world label that names something moving (a car): it stays small, fades out close to the
    /// camera, gives way to a nearer name tag it would overlap, and hides while an overlay covers
    /// the screen.
    /// </summary>
    [SceneField("NameTag")]
    public bool NameTag;

    /// <summary>
    /// A world label of lesser note (a ghost's best time): drawn beneath every other label, and
    /// not at all where it would meet one.
    /// </summary>
    [SceneField("Minor")]
    public bool Minor;

    /// <summary>The displayed string; setting it replaces the whole text.</summary>
    /// <remarks>Reported to the engine's events as the label is created (whatever it holds by
    /// then, from the scene data or from code) and at every change after.</remarks>
    [SceneField("Text")]
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal))
            {
                return;
            }

            _text = value;
            if (Created && !IsDestroyed)
            {
                Engine.Events.TextChanged(Object, value);
            }
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Engine.Events.TextChanged(Object, _text);
    }
}
