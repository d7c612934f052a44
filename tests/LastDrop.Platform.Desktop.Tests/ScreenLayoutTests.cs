using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// Every screen of the game laid out as the window lays it out, on a wide and on a squarer
/// window: no text runs into another text or into a box it does not belong to, no two boxes of
/// different parts of the screen meet, and every text fits its own box, the box it sits in and
/// the window, without shrinking too small to read. Texts are measured with the game's own faces.
/// </summary>
public sealed class ScreenLayoutTests
{
    private static readonly (int Width, int Height)[] Windows = [(1280, 720), (800, 600)];

    [Fact]
    public void On_every_screen_texts_and_boxes_keep_apart_and_fit()
    {
        using var fonts = FontSet.ForMeasuring(Path.Combine(LastDropGame.AssetsDirectory, "fonts"));
        var texts = new TextCache(fonts);
        var faults = new List<string>();
        using (var screens = new GameScreens())
        {
            screens.Walk((screen, engine) =>
            {
                foreach (var (width, height) in Windows)
                {
                    faults.AddRange(ScreenLayout.Faults(engine, width, height, texts).Select(f => $"{screen}, {width}x{height}: {f}"));
                }
            });
        }

        Assert.True(faults.Count == 0, $"{faults.Count} layout faults:\n" + string.Join("\n", faults));
    }
}

/// <summary>What a laid-out screen shows, as boxes in window pixels, and what is wrong with it.</summary>
internal static class ScreenLayout
{
    /// <summary>Pixels two boxes may share before they count as meeting (anti-aliased edges).</summary>
    private const float Slack = 1f;

    /// <summary>Canvas units a text that shrinks to fit may shrink to (a text set smaller than this may not shrink at all).</summary>
    private const float SmallestShrunk = 12f;

    public static List<string> Faults(Engine engine, int width, int height, TextCache texts)
    {
        var layout = new UiLayout();
        layout.Build(engine, width, height);
        var window = new Box(Vector2.Zero, new Vector2(width, height));
        var shown = new List<Shown>();
        var faults = new List<string>();
        var roots = new HashSet<SceneObject>();
        foreach (var item in layout.Items)
        {
            if (Covers(item, width, height))
            {
                roots.Add(item.Element.Object);
            }
        }

        foreach (var item in layout.Items)
        {
            var element = item.Element;
            var rect = Box.Of(item, item.Centre - item.Half, item.Centre + item.Half);
            switch (element)
            {
                case TextLabel label when label.Text.Trim().Length > 0 && label.Colour.A > 0.02f:
                    var encoded = texts.Get(label);
                    float fitted = TextPainter.Fitted(encoded, label, item.Half, label.FontSize);
                    if (fitted < label.FontSize && fitted < SmallestShrunk)
                    {
                        faults.Add($"\"{label.Text.Replace("\n", " / ", StringComparison.Ordinal)}\" ({label.Object.Path}) shrinks to fit from {label.FontSize:0} to {fitted:0.#} units, too small to read");
                    }

                    var (min, max) = TextPainter.Block(encoded, label, item.Centre, item.Half, label.FontSize);
                    shown.Add(new Shown(element, Box.Of(item, min, max), rect, IsText: true));
                    break;
                case Button:
                    shown.Add(new Shown(element, rect, rect, IsText: false));
                    break;
                case Panel panel when !roots.Contains(element.Object) && (panel.Colour.A > 0.25f || (panel.Outline.A > 0.25f && panel.OutlineWidth > 0f)):
                    shown.Add(new Shown(element, rect, rect, IsText: false));
                    break;
            }
        }

        foreach (var s in shown)
        {
            if (!window.Holds(s.Box))
            {
                faults.Add($"{Describe(s)} runs off the window ({s.Box})");
            }

            if (s.IsText && !s.Own.Holds(s.Box))
            {
                faults.Add($"{Describe(s)} does not fit its own box ({s.Box} in {s.Own})");
            }

            if (s.IsText && shown.FirstOrDefault(o => !o.IsText && Encloses(o.Element.Object, s.Element.Object)) is { Element: not null } holder && !holder.Box.Holds(s.Box))
            {
                faults.Add($"{Describe(s)} is cut off by the box it sits in, {Describe(holder)} ({s.Box} in {holder.Box})");
            }
        }

        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (!a.Box.Meets(b.Box))
                {
                    continue;
                }

                bool related = Encloses(a.Element.Object, b.Element.Object) || Encloses(b.Element.Object, a.Element.Object);
                bool samePart = Part(a.Element.Object, roots) == Part(b.Element.Object, roots);
                if ((a.IsText && b.IsText) || (!related && !samePart))
                {
                    faults.Add($"{Describe(a)} meets {Describe(b)} ({a.Box} and {b.Box})");
                }
            }
        }

        return faults;
    }

    private static bool Covers(in UiItem item, int width, int height) =>
        item.Contains(new Vector2(0.5f, 0.5f)) && item.Contains(new Vector2(width - 0.5f, 0.5f))
        && item.Contains(new Vector2(0.5f, height - 0.5f)) && item.Contains(new Vector2(width - 0.5f, height - 0.5f));

    // Whether `outer` is `inner` or one of its ancestors.
    private static bool Encloses(SceneObject outer, SceneObject inner)
    {
        for (var o = inner; o is not null; o = o.Parent)
        {
            if (o == outer)
            {
                return true;
            }
        }

        return false;
    }

    // The part of the screen an element belongs to: the highest object under a canvas or a
    // window-wide frame (the race HUD, an overlay) on its way up. A part's own pieces may lie
    // over one another (a gauge's dial, needle and marks).
    private static SceneObject Part(SceneObject obj, HashSet<SceneObject> roots)
    {
        var part = obj;
        for (var o = obj; o.Parent is { } parent; o = parent)
        {
            if (roots.Contains(parent) || parent.GetComponent<Canvas>() is not null)
            {
                return o;
            }

            part = parent;
        }

        return part;
    }

    private static string Describe(Shown s) => s.Element switch
    {
        TextLabel label => $"\"{label.Text.Replace("\n", " / ", StringComparison.Ordinal)}\" ({label.Object.Path})",
        var e => $"the {e.GetType().Name.ToLowerInvariant()} {e.Object.Path}",
    };

    private readonly record struct Shown(UiElement Element, Box Box, Box Own, bool IsText);

    /// <summary>An upright rectangle in window pixels.</summary>
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public static Box Of(in UiItem item, Vector2 localMin, Vector2 localMax)
        {
            var a = item.Frame.ToScreen(localMin);
            var b = item.Frame.ToScreen(localMax);
            var c = item.Frame.ToScreen(new Vector2(localMin.X, localMax.Y));
            var d = item.Frame.ToScreen(new Vector2(localMax.X, localMin.Y));
            return new Box(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }

        public bool Holds(Box inner) =>
            inner.Min.X >= Min.X - Slack && inner.Min.Y >= Min.Y - Slack && inner.Max.X <= Max.X + Slack && inner.Max.Y <= Max.Y + Slack;

        public bool Meets(Box other) =>
            MathF.Min(Max.X, other.Max.X) - MathF.Max(Min.X, other.Min.X) > Slack
            && MathF.Min(Max.Y, other.Max.Y) - MathF.Max(Min.Y, other.Min.Y) > Slack;

        public override string ToString() => $"{Min.X:0},{Min.Y:0}-{Max.X:0},{Max.Y:0}";
    }
}
