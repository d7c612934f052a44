using System.Buffers.Binary;
using System.Text;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// The player's input for every physics step of one scene, with what it takes to play that
/// scene again exactly: the scene's name and seed, the physics step, the options that shaped
/// it and the progress the scene started from. The input is kept by the names of the game's
/// controls (<see cref="Controls"/>), whatever they mean.
/// </summary>
/// <remarks>
/// On disk, in the game's <see cref="FileFrame"/> ("LDRC"): when it was recorded (UTC
/// milliseconds since 1970), the game version, the header, and the input as runs of identical
/// steps, little-endian, after the names of the axes and buttons kept. Every length is checked
/// against what is left of the file. Format 2 kept three numbers and a byte of flags per step
/// without names; the game says what they were (<see cref="Controls.UnnamedRecordingsHeld"/>)
/// and such files are read as if named.
/// </remarks>
public sealed class InputRecording
{
    /// <summary>File name extension of recordings.</summary>
    public const string Extension = ".ldrec";

    /// <summary>Layout written today; files of another layout are refused.</summary>
    public const ushort FormatVersion = 3;

    /// <summary>The layout before controls were kept by name.</summary>
    private const ushort UnnamedFormat = 2;

    /// <summary>
    /// Largest file read, and so also the largest written: a 10-minute race of analogue input is
    /// well under a megabyte, and an hour with the input changing at every step about 4.5 MB.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private const int UnnamedRunBytes = 4 + 4 + 4 + 4 + 1 + 8;
    private const int MaxText = 4096;
    private static readonly FileFrame Frame = new("LDRC", FormatVersion, "race recording", "recording", "recorded by") { AlsoReads = UnnamedFormat };

    private readonly StepInput[] _inputs;
    private readonly int[] _lengths;
    private readonly string[] _axes;
    private readonly string[] _buttons;

    public InputRecording(
        string gameVersion,
        string sceneName,
        int sceneSeed,
        float physicsStep,
        IReadOnlyList<KeyValuePair<string, string>> options,
        IReadOnlyList<KeyValuePair<string, StoreValue>> store,
        ReadOnlySpan<StepInput> inputs,
        ReadOnlySpan<int> lengths,
        DateTime recordedAt = default,
        Controls? controls = null)
    {
        if (inputs.Length != lengths.Length)
        {
            throw new ArgumentException("every run needs a length");
        }

        GameVersion = gameVersion;
        SceneName = sceneName;
        SceneSeed = sceneSeed;
        PhysicsStep = physicsStep;
        Options = options;
        Store = store;
        RecordedAt = DateTime.SpecifyKind(recordedAt, DateTimeKind.Utc);
        _inputs = inputs.ToArray();
        _lengths = lengths.ToArray();
        _axes = (controls ?? Controls.None).Axes.Select(a => a.Name).ToArray();
        _buttons = (controls ?? Controls.None).Buttons.Select(b => b.Name).ToArray();
        long steps = 0;
        foreach (int n in _lengths)
        {
            if (n <= 0)
            {
                throw new ArgumentException("runs are at least one step long");
            }

            steps += n;
        }

        Steps = checked((int)steps);
    }

    /// <summary>Version of the game that made the recording.</summary>
    public string GameVersion { get; }

    /// <summary>When it was recorded (UTC, to the millisecond); the folder of recordings keeps the newest by it.</summary>
    public DateTime RecordedAt { get; }

    public string SceneName { get; }

    public int SceneSeed { get; }

    /// <summary>Seconds per physics step when recorded.</summary>
    public float PhysicsStep { get; }

    /// <summary>Options of the run that change how the scene plays (the host's to apply back).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Options { get; }

    /// <summary>The progress store's values as the scene started.</summary>
    public IReadOnlyList<KeyValuePair<string, StoreValue>> Store { get; }

    /// <summary>Physics steps recorded.</summary>
    public int Steps { get; }

    /// <summary>Runs of identical input.</summary>
    public int Runs => _inputs.Length;

    /// <summary>Seconds of game time recorded.</summary>
    public double Seconds => Steps * (double)PhysicsStep;

    /// <summary>The input of run <paramref name="run"/> and how many steps it lasts.</summary>
    public (StepInput Input, int Length) Run(int run) => (_inputs[run], _lengths[run]);

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes() => Frame.Write(this, 256 + (_inputs.Length * (4 + (4 * _axes.Length) + 16)), static (w, recording) => recording.WriteBody(w));

    private void WriteBody(BinaryWriter w)
    {
        w.Write(new DateTimeOffset(RecordedAt).ToUnixTimeMilliseconds());
        WriteText(w, GameVersion);
        WriteText(w, SceneName);
        w.Write(SceneSeed);
        w.Write(PhysicsStep);
        w.Write((ushort)Options.Count);
        foreach (var (key, value) in Options)
        {
            WriteText(w, key);
            WriteText(w, value);
        }

        w.Write((ushort)Store.Count);
        foreach (var (key, value) in Store)
        {
            WriteText(w, key);
            w.Write((byte)value.Kind);
            if (value.Kind == StoreValueKind.Int)
            {
                w.Write(value.IntValue);
            }
            else
            {
                WriteText(w, value.StringValue);
            }
        }

        w.Write((byte)_axes.Length);
        foreach (string name in _axes)
        {
            WriteText(w, name);
        }

        w.Write((byte)_buttons.Length);
        foreach (string name in _buttons)
        {
            WriteText(w, name);
        }

        w.Write(Steps);
        w.Write(_inputs.Length);
        for (int i = 0; i < _inputs.Length; i++)
        {
            var input = _inputs[i];
            w.Write(_lengths[i]);
            for (int a = 0; a < _axes.Length; a++)
            {
                w.Write(input.Axis(a));
            }

            w.Write(input.Buttons);
            w.Write(input.Keys);
        }
    }

    /// <summary>
    /// Reads a recording made by this version of the game, its input put on the game's controls
    /// by name. Throws <see cref="RecordingException"/> naming <paramref name="source"/> for a
    /// damaged, truncated or foreign file, one from another version, or one that kept a control
    /// the game does not have.
    /// </summary>
    public static InputRecording Read(ReadOnlySpan<byte> bytes, string source, string gameVersion, Controls? controls = null)
    {
        controls ??= Controls.None;
        var body = Frame.Open(bytes, source, out ushort format);
        if (format == UnnamedFormat && controls.UnnamedRecordingLayout is null)
        {
            throw new RecordingException($"{source}: recorded by an older version of the game (recording format {format}; this game reads format {FormatVersion})");
        }

        var r = new Reader(body, source);
        long stamp = r.Long("recording time");
        if (stamp < MinStamp || stamp > MaxStamp)
        {
            throw new RecordingException($"{source}: the recording time {stamp} is not a time");
        }

        string version = r.Text("game version");
        if (version != gameVersion)
        {
            throw new RecordingException($"{source}: recorded by LastDrop {Shown(version)}; this is LastDrop {gameVersion}, whose races play out differently");
        }

        string scene = r.Text("scene name");
        int seed = r.Int("scene seed");
        float step = r.Float("physics step");
        if (!(step > 0f && step <= 0.1f))
        {
            throw new RecordingException($"{source}: physics step {step} is not a usable step length");
        }

        int optionCount = r.UShort("option count");
        var options = new List<KeyValuePair<string, string>>(optionCount);
        for (int i = 0; i < optionCount; i++)
        {
            options.Add(new(r.Text("option name"), r.Text("option value")));
        }

        int storeCount = r.UShort("store value count");
        var store = new List<KeyValuePair<string, StoreValue>>(storeCount);
        for (int i = 0; i < storeCount; i++)
        {
            string key = r.Text("store key");
            byte kind = r.Byte("store value kind");
            store.Add(kind switch
            {
                (byte)StoreValueKind.Int => new(key, StoreValue.FromInt(r.Int("store value"))),
                (byte)StoreValueKind.String => new(key, StoreValue.FromString(r.Text("store value"))),
                _ => throw new RecordingException($"{source}: store value '{key}' has unknown kind {kind}"),
            });
        }

        // Where each kept axis and button goes among the game's controls.
        string[] axisNames, buttonNames;
        if (format == UnnamedFormat)
        {
            (axisNames, buttonNames) = controls.UnnamedRecordingLayout!.Value;
        }
        else
        {
            axisNames = new string[r.Byte("axis count")];
            for (int i = 0; i < axisNames.Length; i++)
            {
                axisNames[i] = r.Text("axis name");
            }

            buttonNames = new string[r.Byte("button count")];
            for (int i = 0; i < buttonNames.Length; i++)
            {
                buttonNames[i] = r.Text("button name");
            }
        }

        if (axisNames.Length > Controls.MostAxes || buttonNames.Length > Controls.MostButtons)
        {
            throw new RecordingException($"{source}: {axisNames.Length} axes and {buttonNames.Length} buttons are more than a game has");
        }

        var axisTo = axisNames.Select(n => controls.FindAxis(n)?.Index ?? throw new RecordingException($"{source}: recorded with an axis '{Shown(n)}' this game does not have")).ToArray();
        var buttonTo = buttonNames.Select(n => controls.FindButton(n)?.Index ?? throw new RecordingException($"{source}: recorded with a button '{Shown(n)}' this game does not have")).ToArray();
        int runBytes = format == UnnamedFormat ? UnnamedRunBytes : 4 + (4 * axisNames.Length) + 8 + 8;

        int steps = r.Int("step count");
        int runs = r.Int("run count");
        if (runs < 0 || steps < 0 || (long)runs * runBytes != r.Left)
        {
            throw new RecordingException($"{source}: {runs} runs of input do not fit the {r.Left} bytes left");
        }

        Span<float> axes = stackalloc float[controls.Axes.Count];

        var inputs = new StepInput[runs];
        var lengths = new int[runs];
        long total = 0;
        for (int i = 0; i < runs; i++)
        {
            int length = r.Int("run length");
            if (length <= 0)
            {
                throw new RecordingException($"{source}: run {i} is {length} steps long");
            }

            axes.Clear();
            for (int a = 0; a < axisTo.Length; a++)
            {
                axes[axisTo[a]] = r.Float("axis value");
            }

            ulong kept = format == UnnamedFormat ? r.Byte("flags") : r.ULong("buttons");
            ulong held = 0;
            for (int b = 0; b < buttonTo.Length; b++)
            {
                held |= ((kept >> b) & 1UL) << buttonTo[b];
            }

            inputs[i] = new StepInput(axes, held, r.ULong("keys"));
            lengths[i] = length;
            total += length;
        }

        if (total != steps)
        {
            throw new RecordingException($"{source}: the runs add up to {total} steps, not the {steps} the header gives");
        }

        return new InputRecording(version, scene, seed, step, options, store, inputs, lengths, DateTimeOffset.FromUnixTimeMilliseconds(stamp).UtcDateTime, controls);
    }

    /// <summary>
    /// When the recording in <paramref name="bytes"/> was made, read from its header alone (no
    /// checksum); false when the bytes are not a recording of this layout.
    /// </summary>
    public static bool TryReadTime(ReadOnlySpan<byte> bytes, out DateTime recordedAt)
    {
        recordedAt = default;
        if (!Frame.TryPeek(bytes, out ReadOnlySpan<byte> body) || body.Length < 8)
        {
            return false;
        }

        long stamp = BinaryPrimitives.ReadInt64LittleEndian(body);
        if (stamp < MinStamp || stamp > MaxStamp)
        {
            return false;
        }

        recordedAt = DateTimeOffset.FromUnixTimeMilliseconds(stamp).UtcDateTime;
        return true;
    }

    private static long MinStamp => DateTimeOffset.MinValue.ToUnixTimeMilliseconds();

    private static long MaxStamp => DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    /// <summary>
    /// Reads a recording file (only a regular file, never blocking, at most <see cref="MaxFileBytes"/>);
    /// see <see cref="Read(ReadOnlySpan{byte}, string, string, Controls)"/>.
    /// </summary>
    public static InputRecording Load(string path, string gameVersion, Controls? controls = null)
    {
        byte[] bytes;
        try
        {
            bytes = DataFile.Read(path, MaxFileBytes, "recording");
        }
        catch (DataFileException e)
        {
            throw new RecordingException(e.Message);
        }

        return Read(bytes, path, gameVersion, controls);
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length > MaxText)
        {
            throw new ArgumentException($"'{text[..32]}...' is too long to record");
        }

        w.Write((ushort)utf8.Length);
        w.Write(utf8);
    }

    // Text from a file goes into messages: keep it printable and short.
    private static string Shown(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Length > 40 ? text[..40] : text)
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }

        return sb.ToString();
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private readonly string _source;
        private int _at;

        public Reader(ReadOnlySpan<byte> bytes, string source)
        {
            _bytes = bytes;
            _source = source;
            _at = 0;
        }

        public readonly int Left => _bytes.Length - _at;

        public byte Byte(string what) => Take(1, what)[0];

        public ushort UShort(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));

        public int Int(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public long Long(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

        public ulong ULong(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        public float Float(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

        public string Text(string what)
        {
            int length = UShort(what);
            if (length > MaxText)
            {
                throw new RecordingException($"{_source}: the {what} is {length} bytes long");
            }

            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(length, what));
            }
            catch (DecoderFallbackException)
            {
                throw new RecordingException($"{_source}: the {what} is not valid UTF-8");
            }
        }

        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > Left)
            {
                throw new RecordingException($"{_source}: the file ends inside the {what}");
            }

            var span = _bytes.Slice(_at, count);
            _at += count;
            return span;
        }
    }
}
