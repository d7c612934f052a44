using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The game's two faces, rasterised once at a large size and mip-mapped with trilinear
/// filtering, so text stays crisp whether drawn small in a corner or huge as a title.
/// Falls back to Raylib's built-in font (with an error on standard error) when a file is missing.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyph height the atlases are rasterised at, in pixels.</summary>
    public const int AtlasSize = 96;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(string fontsDirectory)
    {
        int[] codepoints = Codepoints();
        Regular = Load(Path.Combine(fontsDirectory, "DejaVuSans.ttf"), codepoints, out _ownsRegular);
        Bold = Load(Path.Combine(fontsDirectory, "DejaVuSans-Bold.ttf"), codepoints, out _ownsBold);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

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

    private static Font Load(string path, int[] codepoints, out bool owned)
    {
        owned = false;
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"error: font '{path}' not found; using the built-in font.");
            return Raylib.GetFontDefault();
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

    /// <summary>Printable ASCII, Latin-1 and the typographic marks a game's texts tend to use.</summary>
    private static int[] Codepoints()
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

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2605, 0x2713]);
        return list.Distinct().ToArray();
    }
}
