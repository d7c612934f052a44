using System.Numerics;
using System.Text;
using LastDrop.Platform.UI;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Each label's text as Raylib wants it: UTF-8 bytes with every line NUL-terminated, and each
/// line's width measured once. A label is re-encoded only when its string changes, into a
/// buffer that only grows, so steady frames allocate nothing. Entries of destroyed labels
/// (gone with their object or scene) are dropped; labels merely out of sight keep theirs.
/// </summary>
internal sealed class TextCache
{
    /// <summary>Frames between sweeps for destroyed labels.</summary>
    private const long SweepFrames = 60;

    private readonly Dictionary<TextLabel, EncodedText> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> _gone = new(64);
    private readonly FontSet _fonts;
    private long _frame;

    public TextCache(FontSet fonts)
    {
        _fonts = fonts;
    }

    public int Count => _entries.Count;

    /// <summary>The encoded, measured text of a label.</summary>
    public EncodedText Get(TextLabel label)
    {
        if (!_entries.TryGetValue(label, out var entry))
        {
            entry = new EncodedText();
            _entries.Add(label, entry);
        }

        string text = label.Text;
        if (!ReferenceEquals(text, entry.Source) || entry.Bold != label.Bold)
        {
            // Game code often rebuilds an unchanged string; only a new value costs an encode.
            if (entry.Bold != label.Bold || !string.Equals(text, entry.Source, StringComparison.Ordinal))
            {
                entry.Encode(text, _fonts.For(label.Bold), _fonts.Spacing(label.Bold), label.Bold);
            }
            else
            {
                entry.Source = text;
            }
        }

        return entry;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepFrames != 0)
        {
            return;
        }

        foreach (var pair in _entries)
        {
            if (pair.Key.IsDestroyed)
            {
                _gone.Add(pair.Key);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            _entries.Remove(_gone[i]);
        }

        _gone.Clear();
    }
}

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
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[length] = 0;
        Lines = 0;
        AddLine(0);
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
                Vector2 size = Raylib.MeasureTextEx(font, (sbyte*)(p + _lineStarts[line]), atlas, atlas * spacing);
                _lineWidths[line] = size.X / atlas;
                MaxWidth = MathF.Max(MaxWidth, _lineWidths[line]);
            }
        }
    }

    private void AddLine(int start)
    {
        if (Lines == _lineStarts.Length)
        {
            Array.Resize(ref _lineStarts, Lines * 2);
            Array.Resize(ref _lineWidths, Lines * 2);
        }

        _lineStarts[Lines++] = start;
    }
}
