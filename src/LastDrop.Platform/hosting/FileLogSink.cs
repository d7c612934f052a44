using System.Globalization;
using System.Text;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// Keeps the warnings and errors of the last few runs in the log folder, for a player to find
/// when something went wrong with no console to show it: <c>lastdrop.log</c> holds the newest
/// run's, <c>lastdrop.1.log</c> the one before, and so on. Nothing is written, and no file
/// touched, until a run has something to say, so a run without trouble leaves the files as they
/// were. Each line is flushed as it is written, so a run that dies keeps what it said. A log that
/// cannot be written is given up on without a word: it must never stop the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The newest run's log file in the log folder.</summary>
    public const string FileName = "lastdrop.log";

    /// <summary>How many runs' logs are kept, the newest included.</summary>
    public const int RunsKept = 5;

    private readonly string _folder;
    private readonly string _heading;
    private readonly Func<DateTime> _utcNow;
    private StreamWriter? _writer;
    private bool _broken;

    /// <param name="folder">The log folder (made when the first line comes).</param>
    /// <param name="heading">What the run's first line says of it (version, arguments).</param>
    public FileLogSink(string folder, string heading)
        : this(folder, heading, static () => DateTime.UtcNow)
    {
    }

    internal FileLogSink(string folder, string heading, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _heading = heading;
        _utcNow = utcNow;
    }

    /// <summary>Full path of the newest run's log file.</summary>
    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>The name of the log file <paramref name="runsAgo"/> runs back (0 the newest).</summary>
    public static string NameOf(int runsAgo) => runsAgo == 0 ? FileName : $"lastdrop.{runsAgo.ToString(CultureInfo.InvariantCulture)}.log";

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Info || _broken)
        {
            return;
        }

        try
        {
            _writer ??= Start();
            string stamp = _utcNow().ToUniversalTime().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            _writer.WriteLine($"{stamp} {(level == LogLevel.Error ? "error" : "warning")}: {text}");
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _broken = true;
            _writer?.Dispose();
            _writer = null;
        }
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    // Shifts the older runs' files one place back (dropping the oldest) and opens a fresh one.
    private StreamWriter Start()
    {
        Directory.CreateDirectory(_folder);
        File.Delete(Path.Combine(_folder, NameOf(RunsKept - 1)));
        for (int n = RunsKept - 2; n >= 0; n--)
        {
            string older = Path.Combine(_folder, NameOf(n));
            if (File.Exists(older))
            {
                File.Move(older, Path.Combine(_folder, NameOf(n + 1)), overwrite: true);
            }
        }

        var stream = new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        string started = _utcNow().ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
        writer.WriteLine($"{_heading}, started {started}");
        return writer;
    }
}
