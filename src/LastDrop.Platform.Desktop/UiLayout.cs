using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Places every visible UI element of the scene's canvases on screen, canvases in ascending
/// order and each one depth first, parents before children. The result is both what is drawn
/// and what pointer input is tested against. An overlay's backdrop (<see cref="Panel.HidesBelow"/>)
/// covering the window drops everything placed before it.
/// </summary>
/// <remarks>
/// A canvas is scaled by window height / Height and centred; its origin is the window centre
/// and +Y is up. Its root rectangle is the whole window (Width x Height on a window of the
/// canvas's own shape), so anchored elements stay at the window's edges on wider or narrower
/// windows. An element's object's local position places its
/// pivot relative to the anchor point of its parent's rectangle (the canvas for top-level
/// elements); its local Z angle turns it counter-clockwise and its local scale scales it,
/// both passed on to its children. An object with no UI element is a zero-size group.
/// </remarks>
internal sealed class UiLayout
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiItem> _items = new();
    private readonly List<Button> _buttons = new();
    private readonly List<int> _pointerItems = new();
    private Vector2 _window;

    /// <summary>Placed elements in drawing order.</summary>
    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>
    /// Visible buttons in drawing order (the keyboard focus order). A panel that covers the whole
    /// window (an overlay's backdrop) hides the buttons drawn before it from the focus too, as it
    /// does from the pointer: a settings screen over the menu cannot be tabbed out of.
    /// </summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    public void Build(Engine engine, int width, int height)
    {
        _items.Clear();
        _buttons.Clear();
        _pointerItems.Clear();
        _window = new Vector2(width, height);
        CollectCanvases(engine);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            float canvasHeight = canvas.Height > 0f ? canvas.Height : 720f;
            float scale = height / canvasHeight;

            // The root rectangle is the window itself in canvas units: as tall as the canvas and
            // as wide as the window's shape allows, so edge anchors hug the window's edges.
            var root = UiFrame.Root(width, height, scale);
            var half = new Vector2(width / scale, canvasHeight) * 0.5f;
            var children = canvas.Object.Children;
            for (int c = 0; c < children.Count; c++)
            {
                Place(children[c], root, Vector2.Zero, half, insideButton: false);
            }
        }
    }

    /// <summary>
    /// The topmost visible button under a window pixel, or null. A visible panel drawn over
    /// a button (an overlay, a dialog) keeps the pointer from reaching it; panels that are
    /// part of a button do not.
    /// </summary>
    public Button? ButtonAt(Vector2 pixel) => ButtonAt(pixel, out _);

    /// <summary>As <see cref="ButtonAt(Vector2)"/>, also telling whether the pixel is on the button's left half.</summary>
    public Button? ButtonAt(Vector2 pixel, out bool leftHalf)
    {
        leftHalf = false;
        for (int i = _pointerItems.Count - 1; i >= 0; i--)
        {
            var item = _items[_pointerItems[i]];
            if (item.Contains(pixel))
            {
                leftHalf = item.LeftOfMiddle(pixel);
                return item.Element as Button;
            }
        }

        return null;
    }

    public void Clear()
    {
        _items.Clear();
        _buttons.Clear();
        _pointerItems.Clear();
    }

    private bool CoversWindow(in UiItem item) =>
        item.Contains(new Vector2(0.5f, 0.5f)) && item.Contains(new Vector2(_window.X - 0.5f, 0.5f))
        && item.Contains(new Vector2(0.5f, _window.Y - 0.5f)) && item.Contains(_window - new Vector2(0.5f, 0.5f));

    private void CollectCanvases(Engine engine)
    {
        _canvases.Clear();
        var all = engine.Each<Canvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.IsDestroyed || !canvas.Object.ActiveInScene)
            {
                continue;
            }

            // Insertion keeps equal orders in scene order; there are only ever a few canvases.
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].Order > canvas.Order)
            {
                at--;
            }

            _canvases.Insert(at, canvas);
        }
    }

    private void Place(SceneObject obj, in UiFrame parentFrame, Vector2 parentCentre, Vector2 parentHalf, bool insideButton)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.GetComponent<Canvas>() is not null)
        {
            // A nested canvas is laid out as a canvas of its own.
            return;
        }

        var components = obj.Components;
        UiElement? primary = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e && !e.IsDestroyed)
            {
                primary = e;
                break;
            }
        }

        var placement = obj.Placement;
        var local = placement.LocalPosition;
        var scale = placement.LocalScale;
        Vector2 anchor = primary?.Anchor ?? Vector2.Zero;
        Vector2 pivotPoint = parentCentre + anchor * parentHalf + new Vector2(local.X, local.Y);
        float angle = Angles.ToEuler(placement.LocalRotation).Z;
        var frame = parentFrame.Child(pivotPoint, angle, new Vector2(scale.X, scale.Y));

        Vector2 half = primary is null ? Vector2.Zero : primary.HalfSizeIn(parentHalf);
        Vector2 centre = primary is null ? Vector2.Zero : -primary.Pivot * half;

        // Fills (panels, buttons) go below any label on the same object.
        AddElements(components, frame, parentHalf, fills: true, insideButton);
        AddElements(components, frame, parentHalf, fills: false, insideButton);
        insideButton |= primary is Button || obj.GetComponent<Button>() is not null;

        var children = obj.Children;
        for (int c = 0; c < children.Count; c++)
        {
            Place(children[c], frame, centre, half, insideButton);
        }
    }

    private void AddElements(IReadOnlyList<Component> components, in UiFrame frame, Vector2 parentHalf, bool fills, bool insideButton)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement e || e.IsDestroyed || !e.Visible || (e is TextLabel) == fills)
            {
                continue;
            }

            var half = e.HalfSizeIn(parentHalf);
            var item = new UiItem { Element = e, Frame = frame, Centre = -e.Pivot * half, Half = half };
            if (e is Panel { HidesBelow: true } && CoversWindow(item))
            {
                // An overlay's backdrop: what lies under it is out of sight and out of reach.
                _items.Clear();
                _pointerItems.Clear();
                _buttons.Clear();
            }

            _items.Add(item);
            if (e is Button button)
            {
                _buttons.Add(button);
                _pointerItems.Add(_items.Count - 1);
            }
            else if (!insideButton && e is Panel panel && panel.Colour.A > 0.01f)
            {
                _pointerItems.Add(_items.Count - 1);
                if (CoversWindow(_items[^1]))
                {
                    _buttons.Clear();
                }
            }
        }
    }
}
