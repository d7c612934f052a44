namespace LastDrop.Testing;

/// <summary>Damaged copies of a saved file's bytes, for the checks that must refuse them.</summary>
public static class FileBytes
{
    /// <summary>A copy with one bit turned over at <paramref name="at"/>.</summary>
    public static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>A copy whose format number (the two bytes after the four-byte magic) says <paramref name="format"/>.</summary>
    public static byte[] WithFormat(byte[] bytes, ushort format)
    {
        var copy = bytes.ToArray();
        copy[4] = (byte)format;
        copy[5] = (byte)(format >> 8);
        return copy;
    }
}
