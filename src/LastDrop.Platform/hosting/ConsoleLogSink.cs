using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>Writes warnings and errors (and, if asked, info lines) to standard error, or to <paramref name="error"/> when given.</summary>
public sealed class ConsoleLogSink(bool includeInfo, TextWriter? error = null) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Info && !includeInfo)
        {
            return;
        }

        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        (error ?? Console.Error).WriteLine(prefix + text);
    }
}
