using System.Buffers.Binary;
using System.Text;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// The frame around each binary file the game writes (race recordings, ghosts): four bytes that
/// name the kind, a format version, the body, and a CRC-32 of everything before it, all
/// little-endian. The frame's length is the file's: the body ends where the checksum begins.
/// Nothing in a body is trusted until the checksum matches.
/// </summary>
public sealed class FileFrame
{
    /// <summary>Bytes before the body: the kind's four bytes and the format version.</summary>
    public const int HeaderBytes = 4 + 2;

    /// <summary>Bytes after the body: the CRC-32.</summary>
    public const int ChecksumBytes = 4;

    private readonly byte[] _magic;

    // How messages name the kind: "not a LastDrop race recording", "the recording is damaged",
    // "recorded by an older version of the game".
    private readonly string _name;
    private readonly string _shortName;
    private readonly string _madeBy;

    /// <param name="magic">The four ASCII characters a file of this kind starts with.</param>
    /// <param name="version">The body's layout written today; files of another are refused.</param>
    /// <param name="name">The kind as a message names it in full ("race recording").</param>
    /// <param name="shortName">The kind in a short message ("recording").</param>
    /// <param name="madeBy">How a file of the kind came about ("recorded by").</param>
    public FileFrame(string magic, ushort version, string name, string shortName, string madeBy)
    {
        _magic = Encoding.ASCII.GetBytes(magic);
        if (_magic.Length != 4)
        {
            throw new ArgumentException("a kind is named by four ASCII characters", nameof(magic));
        }

        Version = version;
        _name = name;
        _shortName = shortName;
        _madeBy = madeBy;
    }

    /// <summary>The body's layout written today.</summary>
    public ushort Version { get; }

    /// <summary>An earlier layout the kind's reader still reads (0 for none).</summary>
    public ushort AlsoReads { get; init; }

    /// <summary>
    /// A whole file: the header, the body <paramref name="writeBody"/> writes from
    /// <paramref name="state"/>, and the checksum. <paramref name="bodyBytes"/> is a first guess
    /// at the body's size.
    /// </summary>
    public byte[] Write<TState>(TState state, int bodyBytes, Action<BinaryWriter, TState> writeBody)
    {
        ArgumentNullException.ThrowIfNull(writeBody);
        var file = new MemoryStream(HeaderBytes + bodyBytes + ChecksumBytes);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_magic);
            w.Write(Version);
            writeBody(w, state);
        }

        Span<byte> checksum = stackalloc byte[ChecksumBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(checksum, Crc32.Of(file.GetBuffer().AsSpan(0, (int)file.Length)));
        file.Write(checksum);
        return file.ToArray();
    }

    /// <summary>
    /// The body of the file in <paramref name="bytes"/>. Throws <see cref="RecordingException"/>
    /// naming <paramref name="source"/> for a file of another kind, of another version, or whose
    /// checksum does not match (damaged or cut short).
    /// </summary>
    public ReadOnlySpan<byte> Open(ReadOnlySpan<byte> bytes, string source) => Open(bytes, source, out _);

    /// <summary>
    /// The body of the file in <paramref name="bytes"/> and its <paramref name="format"/>: today's
    /// or the one the reader <see cref="AlsoReads"/>; refused as <see cref="Open(ReadOnlySpan{byte}, string)"/> is otherwise.
    /// </summary>
    public ReadOnlySpan<byte> Open(ReadOnlySpan<byte> bytes, string source, out ushort format)
    {
        if (bytes.Length < HeaderBytes + ChecksumBytes || !bytes[.._magic.Length].SequenceEqual(_magic))
        {
            throw new RecordingException($"{source}: not a LastDrop {_name}");
        }

        format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[_magic.Length..]);
        if (format != Version && (format != AlsoReads || AlsoReads == 0))
        {
            throw new RecordingException($"{source}: {_madeBy} {(format < Version ? "an older" : "a newer")} version of the game ({_shortName} format {format}; this game reads format {Version})");
        }

        if (Crc32.Of(bytes[..^ChecksumBytes]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^ChecksumBytes..]))
        {
            throw new RecordingException($"{source}: the {_shortName} is damaged or cut short (its checksum does not match)");
        }

        return bytes[HeaderBytes..^ChecksumBytes];
    }

    /// <summary>
    /// Everything after the header of the file in <paramref name="bytes"/> when it is of this
    /// kind and version, without checking the checksum (for a glance at the head of a file); false otherwise.
    /// </summary>
    public bool TryPeek(ReadOnlySpan<byte> bytes, out ReadOnlySpan<byte> rest)
    {
        bool ours = bytes.Length >= HeaderBytes && bytes[.._magic.Length].SequenceEqual(_magic)
            && BinaryPrimitives.ReadUInt16LittleEndian(bytes[_magic.Length..]) is var format && (format == Version || (format == AlsoReads && AlsoReads != 0));
        rest = ours ? bytes[HeaderBytes..] : default;
        return ours;
    }
}
