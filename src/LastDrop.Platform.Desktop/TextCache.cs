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
