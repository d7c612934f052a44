using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>Conversions from the engine's float colours to Raylib's byte colours.</summary>
internal static class Colours
{
    public static Color ToColor(this Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>The colour with its opacity multiplied by <paramref name="alpha"/>.</summary>
    public static Color ToColor(this Rgba c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
