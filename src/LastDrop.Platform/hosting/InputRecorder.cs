using System.Globalization;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// Records the player's input at every physics step of the scenes it is told to keep, and when
/// such a scene ends writes it as a recording into a folder that holds the newest few.
/// </summary>
/// <remarks>
/// Steps are kept as runs of identical input in arrays that only grow when a run count passes
/// their size, so a steady step allocates nothing. Writing happens as the scene ends.
/// </remarks>
public sealed class InputRecorder : IInputHook
{
    /// <summary>Recordings kept in the folder; older ones are removed.</summary>
    public const int Kept = 5;

    private const string StampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    private readonly string? _directory;
    private readonly Func<Engine, bool> _keep;
    private readonly string _gameVersion;
    private readonly Func<IReadOnlyList<KeyValuePair<string, string>>> _options;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;

    private StepInput[] _inputs = new StepInput[4096];
    private int[] _lengths = new int[4096];
    private int _runs;
    private bool _recording;
    private string _scene = "";
    private int _seed;
    private float _step;
    private IReadOnlyList<KeyValuePair<string, string>> _sceneOptions = [];
    private IReadOnlyList<KeyValuePair<string, StoreValue>> _store = [];

    /// <param name="directory">Folder the recordings go to (created when first needed); null keeps them in memory only.</param>
    /// <param name="keep">Which scenes are recorded (the game's races).</param>
    /// <param name="gameVersion">Version written into each recording; playback refuses others.</param>
    /// <param name="options">The run's options that change how a scene plays, asked for as each recorded scene starts.</param>
    /// <param name="log">Where a failed write is reported.</param>
    public InputRecorder(string? directory, Func<Engine, bool> keep, string gameVersion, Func<IReadOnlyList<KeyValuePair<string, string>>> options, Log log)
        : this(directory, keep, gameVersion, options, log, static () => DateTime.UtcNow)
    {
    }

    internal InputRecorder(string? directory, Func<Engine, bool> keep, string gameVersion, Func<IReadOnlyList<KeyValuePair<string, string>>> options, Log log, Func<DateTime> utcNow)
    {
        _directory = directory;
        _keep = keep;
        _gameVersion = gameVersion;
        _options = options;
        _log = log;
        _utcNow = utcNow;
    }

    /// <summary>The recording of the last recorded scene to end, or null.</summary>
    public InputRecording? Last { get; private set; }

    /// <summary>Where <see cref="Last"/> was written, or null when it was not.</summary>
    public string? LastPath { get; private set; }

    /// <summary>True while the current scene is being recorded.</summary>
    public bool Recording => _recording;

    /// <summary>Steps recorded so far in the current scene.</summary>
    public int Steps { get; private set; }

    public void SceneLoaded(Engine engine)
    {
        _recording = _keep(engine);
        _runs = 0;
        Steps = 0;
        if (!_recording)
        {
            return;
        }

        _scene = engine.ActiveSceneName;
        _seed = engine.SceneSeed;
        _step = engine.Time.PhysicsStep;
        _sceneOptions = _options();
        _store = engine.Store.Snapshot();
    }

    public void BeforePhysicsStep(Engine engine)
    {
        if (!_recording)
        {
            return;
        }

        var input = StepInput.From(engine.Input);
        Steps++;
        if (_runs > 0 && _inputs[_runs - 1] == input && _lengths[_runs - 1] < int.MaxValue)
        {
            _lengths[_runs - 1]++;
            return;
        }

        if (_runs == _inputs.Length)
        {
            Array.Resize(ref _inputs, _runs * 2);
            Array.Resize(ref _lengths, _runs * 2);
        }

        _inputs[_runs] = input;
        _lengths[_runs] = 1;
        _runs++;
    }

    /// <summary>
    /// Ends the recording of the current scene now, as if the scene were ending (a player who
    /// asks to watch the race they just drove); returns it, or null when nothing is being recorded.
    /// </summary>
    public InputRecording? Cut(Engine engine)
    {
        if (!_recording)
        {
            return null;
        }

        SceneEnding(engine);
        return Last;
    }

    public void SceneEnding(Engine engine)
    {
        if (!_recording || Steps == 0)
        {
            _recording = false;
            return;
        }

        _recording = false;
        Last = new InputRecording(_gameVersion, _scene, _seed, _step, _sceneOptions, _store, _inputs.AsSpan(0, _runs), _lengths.AsSpan(0, _runs), _utcNow(), engine.Input.Controls);
        LastPath = null;
        if (_directory is not null)
        {
            Save(Last);
        }
    }

    private void Save(InputRecording recording)
    {
        string stamp = recording.RecordedAt.ToString(StampFormat, CultureInfo.InvariantCulture);
        string path = Path.Combine(_directory!, $"{stamp}-{SafeName(recording.SceneName)}{InputRecording.Extension}");
        try
        {
            byte[] bytes = recording.ToBytes();
            if (bytes.Length > InputRecording.MaxFileBytes)
            {
                // What could not be played back is not kept.
                throw new IOException($"the recording would be {bytes.Length} bytes, more than the {InputRecording.MaxFileBytes} a recording is read back at");
            }

            AtomicFile.SweepTemps(_directory!);
            AtomicFile.Write(path, bytes);
            LastPath = path;
            Prune(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Replays: cannot save the recording of {recording.SceneName} in {_directory} ({e.Message}); the race goes unrecorded.");
        }
    }

    // Keeps the newest few of the recordings the game wrote, by the time in their header: files
    // named otherwise, or that are not recordings, are the player's and never touched. The one
    // just written always stays; a time later than now (the clock was set back since) counts as
    // older than any other, so a clock set back never deletes each new recording at once.
    private void Prune(string justWritten)
    {
        DateTime now = _utcNow();
        var ours = new List<(bool Future, DateTime At, string Path)>();
        foreach (string path in Directory.GetFiles(_directory!, "*" + InputRecording.Extension))
        {
            if (path == justWritten || !IsRecordingName(Path.GetFileName(path)))
            {
                continue;
            }

            DateTime at;
            try
            {
                if (!InputRecording.TryReadTime(DataFile.Read(path, InputRecording.MaxFileBytes, "recording"), out at))
                {
                    continue;
                }
            }
            catch (DataFileException)
            {
                continue;
            }

            ours.Add((at > now, at, path));
        }

        // Oldest first: what was written before a clock went back, then by time.
        ours.Sort((a, b) => a.Future != b.Future ? (a.Future ? -1 : 1) : a.At.CompareTo(b.At));
        for (int i = 0; i < ours.Count - (Kept - 1); i++)
        {
            File.Delete(ours[i].Path);
        }
    }

    // The names the game gives recordings: a UTC stamp, a dash, the scene's name made safe.
    private static bool IsRecordingName(string name)
    {
        const int StampLength = 19;
        if (name.Length <= StampLength + 1 + InputRecording.Extension.Length || name[StampLength] != '-'
            || !name.EndsWith(InputRecording.Extension, StringComparison.Ordinal)
            || !DateTime.TryParseExact(name.AsSpan(0, StampLength), StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out _))
        {
            return false;
        }

        foreach (char c in name.AsSpan(StampLength + 1, name.Length - StampLength - 1 - InputRecording.Extension.Length))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '_' and not '-')
            {
                return false;
            }
        }

        return true;
    }

    private static string SafeName(string scene)
    {
        Span<char> chars = scene.Length <= 64 ? stackalloc char[scene.Length] : new char[64];
        for (int i = 0; i < chars.Length; i++)
        {
            char c = scene[i];
            chars[i] = char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_';
        }

        return new string(chars);
    }
}
