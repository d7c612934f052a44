using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The game's two faces, rasterised once at a large size and mip-mapped with trilinear
/// filtering, so text stays crisp whether drawn small in a corner or huge as a title.
/// Falls back to Raylib's built-in font (with an error on standard error) when a file is missing.
/// A set made <see cref="ForMeasuring"/> has the same glyph metrics and no texture, so text can
/// be measured exactly as it will be drawn without a window.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyph height the atlases are rasterised at, in pixels.</summary>
    public const int AtlasSize = 96;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    /// <summary>The face files, regular then bold.</summary>
    public const string RegularFile = "DejaVuSans.ttf";

    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public FontSet(string fontsDirectory)
        : this(fontsDirectory, upload: true)
    {
    }

    private FontSet(string fontsDirectory, bool upload)
    {
        int[] codepoints = [.. Codepoints];
        Regular = Load(Path.Combine(fontsDirectory, RegularFile), codepoints, upload, out _ownsRegular);
        Bold = Load(Path.Combine(fontsDirectory, BoldFile), codepoints, upload, out _ownsBold);
    }

    /// <summary>
    /// Printable ASCII, Latin-1 and the typographic marks the game's texts use: every character a
    /// label can show. Any other character draws as a question mark.
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } = MakeCodepoints();

    public Font Regular { get; }

    public Font Bold { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>The faces' glyph metrics only, read without a window (nothing is uploaded to draw with).</summary>
    public static FontSet ForMeasuring(string fontsDirectory) => new(fontsDirectory, upload: false);

    /// <summary>
    /// Extra space between letters as a fraction of the glyph height: none for the game's
    /// faces, whose advances include it; Raylib's built-in font needs a tenth.
    /// </summary>
    public float Spacing(bool bold) => (bold ? _ownsBold : _ownsRegular) ? 0f : 0.1f;

    public void Dispose()
    {
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_ownsBold)
        {
            Raylib.UnloadFont(Bold);
        }
    }

    private static Font Load(string path, int[] codepoints, bool upload, out bool owned)
    {
        owned = false;
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"error: font '{path}' not found; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        if (!upload)
        {
            owned = true;
            return Metrics(path, codepoints);
        }

        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Console.Error.WriteLine($"error: font '{path}' could not be loaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        owned = true;
        return font;
    }

    // What Raylib's own loading does short of the texture: the glyphs rasterised at the atlas
    // size and packed, so each glyph's advance and rectangle match the drawn font's.
    private static Font Metrics(string path, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, wanted, codepoints.Length, FontType.Default);
        }

        const int padding = 4;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, padding, 0);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        // Dashes and quotes, the minus sign, bullet and ellipsis, the euro, arrows and triangles, times, star and tick.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2212, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x00D7, 0x2605, 0x2713]);
        return list.Distinct().ToArray();
    }
}
