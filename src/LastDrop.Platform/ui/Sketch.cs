using System.Numerics;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.UI;

/// <summary>What a mark of a <see cref="Sketch"/> looks like.</summary>
public enum MarkShape
{
    /// <summary>A round dot with a dark rim.</summary>
    Dot,

    /// <summary>An arrowhead pointing along the mark's heading, with a dark rim.</summary>
    Arrow,

    /// <summary>A short bar across the mark's heading.</summary>
    Bar,

    /// <summary>A square standing on a corner, with a dark rim.</summary>
    Diamond,
}

/// <summary>One mark of a <see cref="Sketch"/>: where it stands in the sketch's own units, how big it is on screen, which way it points.</summary>
public partial struct SketchMark
{
    /// <summary>Where the mark stands, in the sketch's own units (before the view).</summary>
    [SceneField("Position")]
    public Vector2 Position;

    /// <summary>Across, in canvas units (whatever the view's scale).</summary>
    [SceneField("Size")]
    public float Size;

    /// <summary>Degrees counter-clockwise from the sketch's own up, before the view's turn (arrows and bars).</summary>
    [SceneField("Heading")]
    public float Heading;

    [SceneField("Colour")]
    public Rgba Colour;

    [SceneField("Shape")]
    public MarkShape Shape;
}

/// <summary>
/// A drawing in a UI rectangle: a line through points and a set of marks, both given in the
/// sketch's own units and shown through a view (a centre, a scale into canvas units and a turn),
/// so moving marks and a turning view cost no new points. Marks are filled in place: the first
/// <see cref="MarkCount"/> of <see cref="Marks"/> are drawn, in order, over the line. Nothing here
/// clips; the view keeps what it shows inside the rectangle.
/// </summary>
public sealed partial class Sketch : UiElement
{
    /// <summary>Points of the line, in the sketch's own units.</summary>
    [SceneField("Line")]
    public Vector2[] Line = [];

    /// <summary>The line runs from its last point back into its first.</summary>
    [SceneField("Closed")]
    public bool Closed = true;

    /// <summary>Width of the line in canvas units; 0 draws none.</summary>
    [SceneField("LineWidth")]
    public float LineWidth = 3f;

    [SceneField("LineColour")]
    public Rgba LineColour = Rgba.White;

    /// <summary>Width of a band drawn under the line, in canvas units (wider than the line gives it an edge); 0 draws none.</summary>
    [SceneField("EdgeWidth")]
    public float EdgeWidth;

    [SceneField("EdgeColour")]
    public Rgba EdgeColour = Rgba.Black;

    /// <summary>The point of the sketch's own units shown at the rectangle's centre.</summary>
    [SceneField("ViewCentre")]
    public Vector2 ViewCentre;

    /// <summary>Canvas units per unit of the sketch.</summary>
    [SceneField("ViewScale")]
    public float ViewScale = 1f;

    /// <summary>Degrees the view turns the sketch counter-clockwise about <see cref="ViewCentre"/>.</summary>
    [SceneField("ViewTurn")]
    public float ViewTurn;

    /// <summary>The marks; the first <see cref="MarkCount"/> are drawn.</summary>
    [SceneField("Marks")]
    public SketchMark[] Marks = [];

    /// <summary>How many of <see cref="Marks"/> are drawn.</summary>
    [SceneField("MarkCount")]
    public int MarkCount;

    /// <summary>Where a point of the sketch's own units lands, in canvas units from the rectangle's centre.</summary>
    public Vector2 ToLocal(Vector2 point) => Project(point, ViewCentre, ViewScale, ViewTurn);

    /// <summary>A point seen through a view: moved so <paramref name="centre"/> is at the origin, scaled, and turned counter-clockwise by <paramref name="turnDegrees"/>.</summary>
    public static Vector2 Project(Vector2 point, Vector2 centre, float scale, float turnDegrees)
    {
        var d = (point - centre) * scale;
        float turn = turnDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(turn);
        float s = MathF.Sin(turn);
        return new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c));
    }
}
