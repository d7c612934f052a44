using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop;

/// <summary>
/// How the game says it cannot run: one line on standard error, the same line in the log file
/// once the log folder is known, and, on Windows with no console to read it in, a message box.
/// </summary>
internal sealed class StartFailure(GameConsole console)
{
    /// <summary>The log file, once the folders are known; start-up failures are kept there too.</summary>
    public FileLogSink? LogFile { get; set; }

    /// <summary>Reports <paramref name="message"/> and returns <paramref name="exitCode"/> for the process to end with.</summary>
    /// <param name="usage">Print the usage after it (bad arguments).</param>
    /// <param name="detail">More for the log file than fits the line (a stack trace).</param>
    public int Report(int exitCode, string message, bool usage = false, string? detail = null)
    {
        console.Error.WriteLine($"error: {message}");
        if (usage)
        {
            console.Error.WriteLine(LastDropOptions.CommandLine.Usage);
        }

        LogFile?.Write(LogLevel.Error, detail is null ? message : $"{message}\n{detail}");
        if (!console.ReachesSomeone)
        {
            string where = LogFile is null ? "" : $"\n\nThis is kept in {LogFile.FilePath}.";
            ParentConsole.ShowError($"LastDrop cannot start:\n{message}{where}");
        }

        return exitCode;
    }
}
