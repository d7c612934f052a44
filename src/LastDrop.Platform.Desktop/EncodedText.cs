/*
 * Turns a label's text into zero-terminated UTF-8 lines in one buffer, which Raylib can read in
 * place, and measures each line's width. Encode overwrites the previous result, and LineStart and
 * LineWidth index into it. The buffers are reused and only grow, so entries from Lines onwards may
 * be stale.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>One label's encoded lines and their widths at the atlas size.</summary>
internal sealed unsafe class EncodedText
{
    private byte[] _bytes = new byte[64];
    private int[] _lineStarts = new int[4];
    private float[] _lineWidths = new float[4];

    public string? Source { get; set; }

    public bool Bold { get; private set; }

    public int Lines { get; private set; }

    /// <summary>Widest line's width at a glyph height of 1 pixel.</summary>
    public float MaxWidth { get; private set; }

    public byte[] Bytes => _bytes;

    public int LineStart(int line) => _lineStarts[line];

    /// <summary>Line width at a glyph height of 1 pixel (multiply by the pixel size).</summary>
    public float LineWidth(int line) => _lineWidths[line];

    public void Encode(string text, Font font, float spacing, bool bold)
    {
        Source = text;
        Bold = bold;
        // Sized for the worst case before encoding: 20 characters need (20 + 1) * 3 + 1 = 64
        // bytes, the last for the closing zero.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[length] = 0;
        Lines = 0;
        AddLine(0);
        // Bytes can be scanned singly because UTF-8 never uses these values inside a longer
        // character; "a\nb" gives starts 0 and 2.
        for (int i = 0; i < length; i++)
        {
            if (_bytes[i] == (byte)'\n')
            {
                _bytes[i] = 0;
                AddLine(i + 1);
            }
            else if (_bytes[i] == (byte)'\r')
            {
                // A stray carriage return would draw as a missing glyph.
                _bytes[i] = (byte)' ';
            }
        }

        MaxWidth = 0f;
        float atlas = font.BaseSize > 0 ? font.BaseSize : FontSet.AtlasSize;
        fixed (byte* p = _bytes)
        {
            for (int line = 0; line < Lines; line++)
            {
                // Spacing is a fraction of the glyph height, so it is scaled to the atlas too.
                Vector2 size = Raylib.MeasureTextEx(font, (sbyte*)(p + _lineStarts[line]), atlas, atlas * spacing);
                _lineWidths[line] = size.X / atlas;
                MaxWidth = MathF.Max(MaxWidth, _lineWidths[line]);
            }
        }
    }

    private void AddLine(int start)
    {
        // Both arrays grow together, as Encode stores a width for every start.
        if (Lines == _lineStarts.Length)
        {
            Array.Resize(ref _lineStarts, Lines * 2);
            Array.Resize(ref _lineWidths, Lines * 2);
        }

        _lineStarts[Lines++] = start;
    }
}
