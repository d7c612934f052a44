namespace LastDrop.Platform.Hosting;

/// <summary>What waiting for a line from a <see cref="LinePipe"/> came to.</summary>
public enum PipeRead
{
    /// <summary>A whole line arrived.</summary>
    Line,

    /// <summary>No whole line came within the time allowed.</summary>
    TimedOut,

    /// <summary>The other end closed its side before a whole line came.</summary>
    Closed,

    /// <summary>More than <see cref="LinePipe.MaxLineBytes"/> came without an end of line.</summary>
    TooLong,
}

/// <summary>
/// One line at a time each way with a program at the other end of two streams (a pipe's standard
/// input and output): a line written goes out at once; a line read is waited for no longer than
/// asked, so a silent or vanished peer ends in an answer, never in a hang.
/// </summary>
/// <remarks>
/// A background thread does the blocking reads into a buffer of bytes; the caller's thread only
/// waits on that buffer. Lines are handed out as bytes in a buffer the pipe reuses, so a steady
/// exchange allocates nothing.
/// </remarks>
public sealed class LinePipe : IDisposable
{
    /// <summary>Longest line taken, in bytes (a driver's answer is well under a hundred).</summary>
    public const int MaxLineBytes = 64 * 1024;

    private readonly Stream _input;
    private readonly Stream _output;
    private readonly object _gate = new();
    private readonly byte[] _buffer = new byte[2 * MaxLineBytes];
    private readonly byte[] _line = new byte[MaxLineBytes];
    private readonly Thread _reader;
    private int _filled;
    private bool _closed;
    private Exception? _readFailure;

    /// <param name="input">Where lines come from; read on a background thread.</param>
    /// <param name="output">Where lines go.</param>
    public LinePipe(Stream input, Stream output)
    {
        _input = input;
        _output = output;
        _reader = new Thread(ReadAll) { IsBackground = true, Name = "line pipe reader" };
        _reader.Start();
    }

    /// <summary>Why the input ended, when reading it failed rather than reaching its end.</summary>
    public Exception? ReadFailure
    {
        get
        {
            lock (_gate)
            {
                return _readFailure;
            }
        }
    }

    /// <summary>Writes <paramref name="line"/> and an end of line, and sends them on at once.</summary>
    public void WriteLine(ReadOnlySpan<byte> line)
    {
        _output.Write(line);
        _output.WriteByte((byte)'\n');
        _output.Flush();
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for the next whole line. On <see cref="PipeRead.Line"/>,
    /// <paramref name="line"/> holds it without its end of line (and a carriage return before
    /// it), valid until the next read.
    /// </summary>
    public PipeRead ReadLine(TimeSpan timeout, out ArraySegment<byte> line)
    {
        line = default;
        long deadline = Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
        lock (_gate)
        {
            while (true)
            {
                int end = Array.IndexOf(_buffer, (byte)'\n', 0, _filled);
                if (end >= 0)
                {
                    int length = end > 0 && _buffer[end - 1] == (byte)'\r' ? end - 1 : end;
                    if (length > MaxLineBytes)
                    {
                        return PipeRead.TooLong;
                    }

                    Array.Copy(_buffer, _line, length);
                    Array.Copy(_buffer, end + 1, _buffer, 0, _filled - end - 1);
                    _filled -= end + 1;
                    Monitor.PulseAll(_gate);
                    line = new ArraySegment<byte>(_line, 0, length);
                    return PipeRead.Line;
                }

                if (_filled > MaxLineBytes)
                {
                    return PipeRead.TooLong;
                }

                if (_closed)
                {
                    return PipeRead.Closed;
                }

                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return PipeRead.TimedOut;
                }

                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void ReadAll()
    {
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                int n = _input.Read(chunk, 0, chunk.Length);
                lock (_gate)
                {
                    if (n <= 0 || _closed)
                    {
                        _closed = true;
                        Monitor.PulseAll(_gate);
                        return;
                    }

                    // A peer that writes far ahead waits here until the lines before are taken.
                    while (_filled + n > _buffer.Length && !_closed)
                    {
                        if (_filled > MaxLineBytes)
                        {
                            // A line too long for the buffer: the reader is told, and no more is read.
                            Monitor.PulseAll(_gate);
                            return;
                        }

                        Monitor.Wait(_gate);
                    }

                    if (_closed)
                    {
                        return;
                    }

                    Array.Copy(chunk, 0, _buffer, _filled, n);
                    _filled += n;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            lock (_gate)
            {
                _readFailure = e;
                _closed = true;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
