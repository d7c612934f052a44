using System.Numerics;
using LastDrop.Platform.UI;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Draws the laid-out UI: panels in their shapes, buttons as rounded faces, and labels. A button
/// shows its state: lighter with a soft halo while hovered, a white ring while focused, darker
/// and pressed in while held down; one that steps a value both ways shows a small arrow at
/// either end while hovered or focused, where a click steps it down or up.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>Corner radius of rounded panels and buttons, as a fraction of the shorter side.</summary>
    private const float Roundness = 0.22f;

    /// <summary>Largest corner radius in canvas units.</summary>
    private const float MaxRadius = 28f;

    /// <summary>
    /// Not multiplied by PressedScale: a held button's face shrinks while its ring keeps this
    /// width.
    /// </summary>
    private const float FocusRingWidth = 4f;

    /// <summary>Width of the hover halo outside the face, in canvas units.</summary>
    private const float HoverHaloWidth = 6f;

    /// <summary>Share of its size a held button shrinks to, as if pushed in.</summary>
    private const float PressedScale = 0.94f;

    /// <summary>How far a held button's face goes towards black.</summary>
    private const float PressedDarken = 0.25f;

    private static readonly Rgba FocusRing = new(1f, 1f, 1f, 0.95f);

    private static readonly Rgba StepArrow = new(0.11f, 0.11f, 0.11f, 0.75f);

    /// <summary>A step arrow's tip, from the button's edge, its length and half its height, in canvas units.</summary>
    private const float ArrowInset = 3f;

    private const float ArrowLength = 7f;

    private const float ArrowHalf = 5f;

    /// <summary>Opacity of the hover halo, which takes the button's hover colour.</summary>
    private const float HoverHaloAlpha = 0.5f;

    private readonly Shapes2D _shapes;
    private readonly TextCache _texts;
    private readonly TextPainter _painter;
    private readonly SketchPainter _sketches = new();

    public UiRenderer(Shapes2D shapes, TextCache texts, TextPainter painter)
    {
        _shapes = shapes;
        _texts = texts;
        _painter = painter;
    }

    public void Draw(UiLayout layout, Button? focused, Button? pressed = null)
    {
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Element)
            {
                case Panel panel:
                    DrawPanel(panel, item);
                    break;
                case Button button:
                    DrawButton(button, item, ReferenceEquals(button, focused), ReferenceEquals(button, pressed));
                    break;
                case Sketch sketch:
                    _sketches.Draw(sketch, item);
                    break;
                case TextLabel label:
                    _painter.Draw(_texts.Get(label), label, item.Frame, item.Centre, item.Half, label.FontSize, 1f);
                    break;
            }
        }
    }

    /// <summary>
    /// Half sizes of 100 by 30 give 60 * 0.22 = 13.2; 200 by 80 would give 35.2 and is held at 28.
    /// </summary>
    private static float Radius(Vector2 half) => MathF.Min(MaxRadius, MathF.Min(half.X, half.Y) * 2f * Roundness);

    /// <summary>
    /// The fill goes first so the outline lies over it. Each is skipped when its converted colour
    /// has zero alpha.
    /// </summary>
    private void DrawPanel(Panel panel, in UiItem item)
    {
        var fill = panel.Colour.ToColor();
        var outline = panel.Outline.ToColor();
        bool hasOutline = outline.A > 0 && panel.OutlineWidth > 0f;
        var half = item.Half;
        var centre = item.Centre;
        switch (panel.Shape)
        {
            // A corner radius of 0 lets square panels share the rounded routines.
            case PanelShape.Rectangle:
                if (fill.A > 0)
                {
                    _shapes.RoundedRect(item.Frame, centre, half, 0f, fill);
                }

                if (hasOutline)
                {
                    _shapes.RoundedRectOutline(item.Frame, centre, half, 0f, panel.OutlineWidth, outline);
                }

                break;
            case PanelShape.Rounded:
                float radius = Radius(half);
                if (fill.A > 0)
                {
                    _shapes.RoundedRect(item.Frame, centre, half, radius, fill);
                }

                if (hasOutline)
                {
                    _shapes.RoundedRectOutline(item.Frame, centre, half, radius, panel.OutlineWidth, outline);
                }

                break;
            case PanelShape.Circle:
                if (fill.A > 0)
                {
                    _shapes.Ellipse(item.Frame, centre, half, fill);
                }

                if (hasOutline)
                {
                    _shapes.EllipseOutline(item.Frame, centre, half, panel.OutlineWidth, outline);
                }

                break;
            // A needle is fill only; the panel's outline settings have no effect on it.
            case PanelShape.Needle:
                if (fill.A > 0)
                {
                    _shapes.Needle(item.Frame, centre, half, fill);
                }

                break;
            case PanelShape.Arc:
                // The shorter half side keeps the ring circular in an oblong rectangle. Half sizes
                // of 50 by 30 with thickness 0.2 give outer 30 and inner 24; thickness 1 brings
                // inner to 0.
                float outer = MathF.Min(half.X, half.Y);
                float inner = outer * (1f - Math.Clamp(panel.ArcThickness, 0f, 1f));
                if (fill.A > 0)
                {
                    _shapes.Arc(item.Frame, centre, outer, inner, panel.ArcFrom, panel.ArcTo, fill);
                }

                if (hasOutline)
                {
                    // Capping at half the band stops the two rims overlapping: a band of 6 with
                    // outline width 4 gives w = 3, so they meet at 27. Only the curved edges are
                    // outlined, not the ends.
                    float w = MathF.Min(panel.OutlineWidth, (outer - inner) * 0.5f);
                    _shapes.Arc(item.Frame, centre, outer, outer - w, panel.ArcFrom, panel.ArcTo, outline);
                    _shapes.Arc(item.Frame, centre, inner + w, inner, panel.ArcFrom, panel.ArcTo, outline);
                }

                break;
        }
    }

    private void DrawButton(Button button, in UiItem item, bool focused, bool pressed)
    {
        var half = pressed ? item.Half * PressedScale : item.Half;
        float radius = Radius(half);
        var face = button.Hovered || focused ? button.HoverColour : button.Colour;
        if (pressed)
        {
            face = face.Mix(Rgba.Black.WithAlpha(face.A), PressedDarken);
        }

        if (button.Hovered && !pressed)
        {
            var halo = half + new Vector2(HoverHaloWidth);
            _shapes.RoundedRect(item.Frame, item.Centre, halo, Radius(halo), button.HoverColour.WithAlpha(HoverHaloAlpha).ToColor());
        }

        _shapes.RoundedRect(item.Frame, item.Centre, half, radius, face.ToColor());
        if (focused)
        {
            _shapes.RoundedRectOutline(item.Frame, item.Centre, half, radius, FocusRingWidth, FocusRing.ToColor());
        }

        if (button.StepsBothWays && (button.Hovered || focused))
        {
            var c = item.Centre;
            var colour = StepArrow.ToColor();
            float left = c.X - half.X + ArrowInset;
            float right = c.X + half.X - ArrowInset;
            _shapes.Triangle(item.Frame, new Vector2(left, c.Y), new Vector2(left + ArrowLength, c.Y - ArrowHalf), new Vector2(left + ArrowLength, c.Y + ArrowHalf), colour);
            _shapes.Triangle(item.Frame, new Vector2(right, c.Y), new Vector2(right - ArrowLength, c.Y + ArrowHalf), new Vector2(right - ArrowLength, c.Y - ArrowHalf), colour);
        }
    }
}
