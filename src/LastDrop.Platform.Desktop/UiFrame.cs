using System.Numerics;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// A UI element's coordinate frame on screen: where its local origin (the element's pivot
/// point) lands in window pixels, and the pixel vectors of one local unit along +X and +Y.
/// Local +Y is up; window pixels grow downwards.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Vector2 origin, Vector2 axisX, Vector2 axisY)
    {
        Origin = origin;
        AxisX = axisX;
        AxisY = axisY;
    }

    public Vector2 Origin { get; }

    public Vector2 AxisX { get; }

    public Vector2 AxisY { get; }

    /// <summary>Pixels per local unit vertically (glyph sizes follow this).</summary>
    public float UnitHeight => AxisY.Length();

    /// <summary>The frame's turn on screen in degrees, clockwise as Raylib measures it.</summary>
    public float ScreenRotation => MathF.Atan2(AxisX.Y, AxisX.X) * (180f / MathF.PI);

    /// <summary>A canvas: origin at the window centre, <paramref name="scale"/> pixels per unit, +Y up.</summary>
    public static UiFrame Root(float width, float height, float scale) =>
        new(new Vector2(width * 0.5f, height * 0.5f), new Vector2(scale, 0f), new Vector2(0f, -scale));

    /// <summary>Window pixel of a local point.</summary>
    public Vector2 ToScreen(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    /// <summary>
    /// A child frame whose origin sits at <paramref name="at"/> (local units of this frame),
    /// turned counter-clockwise by <paramref name="degrees"/> and scaled by <paramref name="scale"/>.
    /// </summary>
    public UiFrame Child(Vector2 at, float degrees, Vector2 scale)
    {
        float radians = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        var x = (AxisX * c + AxisY * s) * scale.X;
        var y = (AxisY * c - AxisX * s) * scale.Y;
        return new UiFrame(ToScreen(at), x, y);
    }
}
