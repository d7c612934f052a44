/*
 * Walks a font file's table directory to its character map and gathers, into one set, the code
 * points that lead to a nonzero glyph. Read runs the private constructor, which hands the map's
 * position to ReadMap; that sends each Unicode subtable to the reader for its format, and both
 * readers add to the same set. All parsing happens during construction, so Has is only a set
 * lookup.
 */
using System.Buffers.Binary;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// The characters a TrueType file has glyphs for, read from its character map (the Unicode
/// subtables, formats 4 and 12). The drawing library renders a character the file lacks as an
/// empty box without a word, so the tests ask the file itself.
/// </summary>
internal sealed class FontCharacters
{
    private readonly HashSet<int> _codepoints = new();

    private FontCharacters(string path)
    {
        Path = path;
        byte[] file = File.ReadAllBytes(path);
        int tables = Read16(file, 4);
        for (int t = 0; t < tables; t++)
        {
            // Table records of 16 bytes follow a 12-byte header, so record 2 starts at byte 44 and
            // its table offset is read at byte 52.
            int record = 12 + (t * 16);
            if (file.AsSpan(record, 4).SequenceEqual("cmap"u8))
            {
                ReadMap(file, (int)Read32(file, record + 8));
                return;
            }
        }

        throw new InvalidDataException($"{path} has no character map");
    }

    public string Path { get; }

    public static FontCharacters Read(string path) => new(path);

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    private void ReadMap(byte[] file, int cmap)
    {
        int subtables = Read16(file, cmap + 2);
        for (int s = 0; s < subtables; s++)
        {
            int platform = Read16(file, cmap + 4 + (s * 8));
            int encoding = Read16(file, cmap + 6 + (s * 8));
            // The stored offset counts from the start of the character map, not of the file.
            int at = cmap + (int)Read32(file, cmap + 8 + (s * 8));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            // A subtable in another format is passed over and adds nothing to the set.
            switch (Read16(file, at))
            {
                case 4:
                    ReadFormat4(file, at);
                    break;
                case 12:
                    ReadFormat12(file, at);
                    break;
            }
        }
    }

    // Segments of consecutive characters; a glyph index of 0 is the missing-glyph box.
    private void ReadFormat4(byte[] file, int at)
    {
        // The field holds twice the segment count.
        int segments = Read16(file, at + 6) / 2;
        int ends = at + 14;
        // The extra 2 skips a padding word between the two arrays: with 3 segments, ends begin at
        // 14, starts at 22, deltas at 28 and offsets at 34, counted from the subtable.
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int offsets = deltas + (segments * 2);
        for (int i = 0; i < segments; i++)
        {
            int end = Read16(file, ends + (i * 2));
            int start = Read16(file, starts + (i * 2));
            int delta = (short)Read16(file, deltas + (i * 2));
            int offsetAt = offsets + (i * 2);
            int offset = Read16(file, offsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // The mask wraps the sum to 16 bits: character 65 with delta -29 gives glyph 36. A
                // nonzero offset counts bytes from its own place in the array, and a 0 read there
                // stays missing, with no delta added.
                int glyph = offset == 0
                    ? (c + delta) & 0xFFFF
                    : Read16(file, offsetAt + offset + ((c - start) * 2)) is int g and not 0 ? (g + delta) & 0xFFFF : 0;
                if (glyph != 0)
                {
                    _codepoints.Add(c);
                }
            }
        }
    }

    private void ReadFormat12(byte[] file, int at)
    {
        long groups = Read32(file, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = at + 16 + (int)(g * 12);
            long start = Read32(file, group);
            long end = Read32(file, group + 4);
            long glyph = Read32(file, group + 8);
            for (long c = start; c <= end; c++)
            {
                // Glyphs rise with the characters, so a group starting at glyph 0 loses only its
                // first character.
                if (glyph + (c - start) != 0)
                {
                    _codepoints.Add((int)c);
                }
            }
        }
    }

    private static int Read16(byte[] file, int at) => BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at, 2));

    private static long Read32(byte[] file, int at) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at, 4));
}
