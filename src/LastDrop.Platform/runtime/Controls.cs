namespace LastDrop.Platform.Runtime;

/// <summary>A stick axis of the gamepad an axis may also read.</summary>
public enum PadStick
{
    None,
    LeftX,
    LeftY,
    RightX,
    RightY,
}

/// <summary>
/// A button the game declares: its name (what recordings and settings.json call it), the keys
/// and pad button it has until the player binds others, and its label on the settings screen.
/// The platform samples, records and replays it by name and never asks what it is for.
/// </summary>
public sealed class InputButton
{
    internal InputButton(int index, string name, string label, Key key, Key secondKey, PadButton pad, Key heardAs)
    {
        Index = index;
        Name = name;
        Label = label;
        DefaultKeys = (key, secondKey);
        DefaultPad = pad;
        HeardAs = heardAs;
    }

    /// <summary>Its place among the game's buttons.</summary>
    public int Index { get; }

    public string Name { get; }

    /// <summary>What the settings screen calls it.</summary>
    public string Label { get; }

    /// <summary>The keys it has until the player binds others (the second may be <see cref="Key.None"/>).</summary>
    public (Key First, Key Second) DefaultKeys { get; }

    /// <summary>The pad button it has until the player binds another.</summary>
    public PadButton DefaultPad { get; }

    /// <summary>
    /// True when the player presses it: it has a key, the player may bind it, and the host samples
    /// it every frame. One without (a switch the game holds itself) is only ever set by the game,
    /// and a recording keeps and replays it like any other.
    /// </summary>
    public bool Pressed => DefaultKeys.First != Key.None;

    /// <summary>
    /// A key game code hears it as (<see cref="Key.None"/> for none): whichever key it is bound to,
    /// game code hears this key go down, and hears the keyboard's own key of that name only where
    /// it is bound. So a script's key press of it works as a press of the button.
    /// </summary>
    public Key HeardAs { get; }

    public override string ToString() => Name;
}

/// <summary>
/// An axis the game declares: a value sampled every frame from buttons (the positive one less the
/// negative one; a pad trigger counts as far as it is pulled) and a pad stick, held in its range.
/// </summary>
public sealed class InputAxis
{
    internal InputAxis(int index, string name, InputButton positive, InputButton? negative, PadStick stick, float min, float max)
    {
        Index = index;
        Name = name;
        Positive = positive;
        Negative = negative;
        Stick = stick;
        Min = min;
        Max = max;
    }

    /// <summary>Its place among the game's axes.</summary>
    public int Index { get; }

    public string Name { get; }

    public InputButton Positive { get; }

    public InputButton? Negative { get; }

    /// <summary>A stick that adds to it, past a dead zone and along a curve.</summary>
    public PadStick Stick { get; }

    public float Min { get; }

    public float Max { get; }

    /// <summary>The value held in the axis's range (NaN as the low end).</summary>
    public float Clamp(float value) => value >= Min ? MathF.Min(value, Max) : Min;

    public override string ToString() => Name;
}

/// <summary>
/// The game's controls: its named axes and buttons with their default keys and pad buttons,
/// the verbs its scripted input may use to set axes, and the names the first recording format
/// gave its values. Declared once by the game; the engine's input holds one value per control.
/// </summary>
public sealed class Controls
{
    /// <summary>Most axes a game declares (a recording keeps each axis of every step).</summary>
    public const int MostAxes = 8;

    /// <summary>Most buttons a game declares (one bit each).</summary>
    public const int MostButtons = 64;

    private readonly List<InputButton> _buttons = new();
    private readonly List<InputButton> _bindable = new();
    private readonly List<InputAxis> _axes = new();
    private readonly Dictionary<string, InputAxis[]> _verbs = new(StringComparer.Ordinal);

    /// <summary>No controls: an engine for tests or a game without any.</summary>
    public static Controls None { get; } = new();

    public IReadOnlyList<InputButton> Buttons => _buttons;

    public IReadOnlyList<InputAxis> Axes => _axes;

    /// <summary>The buttons the player presses and binds, in the order the settings screen lists them.</summary>
    public IReadOnlyList<InputButton> Bindable => _bindable;

    /// <summary>The verbs scripted input may use, each with the axes it sets in order.</summary>
    public IReadOnlyDictionary<string, InputAxis[]> ScriptVerbs => _verbs;

    /// <summary>What the three numbers and the flag bits of each step of recordings from before controls were kept by name stood for.</summary>
    public (string[] Axes, string[] Buttons)? UnnamedRecordingLayout { get; private set; }

    /// <summary>Declares a button; one without a key is the game's own switch (see <see cref="InputButton.Pressed"/>).</summary>
    public InputButton Button(string name, string label, Key key = Key.None, Key secondKey = Key.None, PadButton pad = PadButton.None, Key heardAs = Key.None)
    {
        CheckName(name, _buttons.Select(b => b.Name), MostButtons);
        var button = new InputButton(_buttons.Count, name, label, key, secondKey, pad, heardAs);
        _buttons.Add(button);
        if (button.Pressed)
        {
            _bindable.Add(button);
        }
        return button;
    }

    /// <summary>Declares an axis read from buttons and, optionally, a pad stick.</summary>
    public InputAxis Axis(string name, InputButton positive, InputButton? negative = null, PadStick stick = PadStick.None, float min = -1f, float max = 1f)
    {
        CheckName(name, _axes.Select(a => a.Name), MostAxes);
        if (!(min < max))
        {
            throw new ArgumentException($"Axis '{name}' needs a range from low to high.");
        }

        var axis = new InputAxis(_axes.Count, name, positive, negative, stick, min, max);
        _axes.Add(axis);
        return axis;
    }

    /// <summary>Lets scripted input say "TIME <paramref name="verb"/> A B ..." to set these axes from then on.</summary>
    public Controls ScriptVerb(string verb, params InputAxis[] axes)
    {
        if (verb is "tap" or "key" or "quit" || verb.Length == 0 || axes.Length == 0)
        {
            throw new ArgumentException($"'{verb}' cannot be a verb of scripted input.");
        }

        _verbs.Add(verb, axes);
        return this;
    }

    /// <summary>
    /// Lets the game's recordings from before controls were kept by name play back: each of
    /// their steps held three numbers, here the axes they were, and flag bits, here the buttons
    /// they were, from the lowest bit up.
    /// </summary>
    public Controls UnnamedRecordingsHeld(string[] axes, string[] buttons)
    {
        if (axes.Length != 3 || buttons.Length > 8)
        {
            throw new ArgumentException("Those recordings held three numbers and eight flag bits a step.");
        }

        UnnamedRecordingLayout = (axes, buttons);
        return this;
    }

    public InputButton? FindButton(string name) => _buttons.Find(b => b.Name == name);

    public InputAxis? FindAxis(string name) => _axes.Find(a => a.Name == name);

    private static void CheckName(string name, IEnumerable<string> taken, int most)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains(' ') || name.Contains('.'))
        {
            throw new ArgumentException($"A control is named in one word, not '{name}'.");
        }

        if (taken.Contains(name))
        {
            throw new InvalidOperationException($"The control '{name}' is declared twice.");
        }

        if (taken.Count() >= most)
        {
            throw new InvalidOperationException($"A game declares at most {most} of a kind of control.");
        }
    }
}
