namespace LastDrop.Platform.Core;

/// <summary>Severity of a line written to the engine's log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every line written to the engine's log (console, trace, tests).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The engine's log. Game code writes through <see cref="Info"/>, <see cref="Warning"/> and
/// <see cref="Error"/>; hosts attach sinks. Lines are strings built by the caller, so only
/// events (not steady-state frames) should log.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>True when <paramref name="sink"/> already receives this log's lines.</summary>
    public bool HasSink(ILogSink sink) => _sinks.Contains(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(level, text);
        }
    }
}

/// <summary>Keeps every line in memory; handy for tests and for the on-screen error line.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Write(LogLevel level, string text) => Lines.Add((level, text));

    public int Count(string text)
    {
        int n = 0;
        foreach (var line in Lines)
        {
            if (line.Text == text)
            {
                n++;
            }
        }

        return n;
    }
}
