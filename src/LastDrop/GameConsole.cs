using System.Text;

namespace LastDrop;

/// <summary>
/// What the game's command line reads and writes: text lines (help, version, errors and
/// warnings), the bytes of the trace and of a pipe's lines on standard output, and a pipe's
/// lines coming in. The process's own console, or streams a test holds.
/// </summary>
public sealed class GameConsole
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<Stream> _openOutput;
    private readonly Func<Stream> _openInput;

    /// <summary>
    /// A console over streams: text and bytes go to <paramref name="output"/> in the order they are
    /// written; a pipe reads <paramref name="input"/> (nothing, unless given).
    /// </summary>
    public GameConsole(Stream output, Stream error, Stream? input = null)
        : this(
            new StreamWriter(output, Utf8, bufferSize: 1024, leaveOpen: true) { AutoFlush = true },
            new StreamWriter(error, Utf8, bufferSize: 1024, leaveOpen: true) { AutoFlush = true },
            () => output,
            () => input ?? Stream.Null,
            reachesSomeone: true)
    {
    }

    private GameConsole(TextWriter @out, TextWriter error, Func<Stream> openOutput, Func<Stream> openInput, bool reachesSomeone)
    {
        Out = @out;
        Error = error;
        _openOutput = openOutput;
        _openInput = openInput;
        ReachesSomeone = reachesSomeone;
    }

    /// <summary>Standard output's text lines.</summary>
    public TextWriter Out { get; }

    /// <summary>Standard error's text lines.</summary>
    public TextWriter Error { get; }

    /// <summary>
    /// False when nobody reads what goes to standard error (the windowed game on Windows, started
    /// with no console and no redirection), so a failure is shown in a message box as well.
    /// </summary>
    public bool ReachesSomeone { get; }

    /// <summary>
    /// The process's console. Call before anything touches <see cref="Console"/>: on Windows the
    /// console of the prompt the game was started from is borrowed first.
    /// </summary>
    public static GameConsole OfProcess()
    {
        bool seen = ParentConsole.Borrow();
        return new GameConsole(Console.Out, Console.Error, Console.OpenStandardOutput, Console.OpenStandardInput, seen);
    }

    /// <summary>Standard output as bytes, for the trace's and a pipe's JSON lines.</summary>
    public Stream OpenOutput() => _openOutput();

    /// <summary>Standard input as bytes, for a pipe's lines.</summary>
    public Stream OpenInput() => _openInput();
}
