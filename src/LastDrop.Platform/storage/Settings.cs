using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>How a setting shows and steps as a row of the settings screen.</summary>
public enum SettingRow
{
    /// <summary>No row: kept without asking the player (a window's size and place).</summary>
    None,

    /// <summary>A percentage, stepped by 10.</summary>
    Percent,

    /// <summary>ON or OFF (a whole number 0 or 1).</summary>
    OnOff,

    /// <summary>A count, stepped by one; 0 may show as a word of its own ("AUTO").</summary>
    Count,

    /// <summary>One of a few words.</summary>
    Choice,
}

/// <summary>
/// One setting, declared once: its key in <c>settings.json</c>, its default and the values it
/// may take, and its row on the settings screen (its label and <see cref="SettingRow"/>), which
/// the screen is built from. Each layer declares its own; the game hands the whole list to
/// <see cref="Settings.Open(string, Log, bool, IEnumerable{Setting})"/>, which checks the file against it.
/// </summary>
public abstract record Setting(string Key)
{
    /// <summary>Step of a percentage row per press, in percent.</summary>
    public const int PercentStep = 10;

    /// <summary>What the settings screen calls it; null for none (with <see cref="SettingRow.None"/>).</summary>
    public string? Label { get; init; }

    /// <summary>How its row shows and steps.</summary>
    public abstract SettingRow Row { get; }

    /// <summary>The value as the settings screen shows it.</summary>
    public abstract string Show(Settings settings);

    /// <summary>
    /// Changes the value as the settings screen does: <paramref name="direction"/> -1 or +1 steps
    /// it down or up and stops at either end; 0, a press, flips one of two values and steps any
    /// other up, stopping at its top.
    /// </summary>
    public abstract void Step(Settings settings, int direction);

    /// <summary>Why the stored value is not one it allows (the file then reads as the default), or null.</summary>
    internal abstract string? Problem(Settings settings);
}

/// <summary>A whole-number setting: its key, its default, the values it may take and its row.</summary>
public sealed record IntSetting(string Key, int Default, int Min, int Max) : Setting(Key)
{
    /// <summary>How its row shows and steps (none by default).</summary>
    public SettingRow Shows { get; init; }

    /// <summary>With <see cref="SettingRow.Count"/>: what 0 shows as ("AUTO"), or null for the number.</summary>
    public string? ZeroShows { get; init; }

    public override SettingRow Row => Shows;

    /// <summary>True when <paramref name="value"/> is one this setting may take.</summary>
    public bool Allows(int value) => value >= Min && value <= Max;

    public override string Show(Settings settings)
    {
        int value = settings.Get(this);
        return Shows switch
        {
            SettingRow.OnOff => value != 0 ? "ON" : "OFF",
            SettingRow.Count => value == 0 && ZeroShows is not null ? ZeroShows : value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SettingRow.Percent => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
            _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    public override void Step(Settings settings, int direction)
    {
        int value = settings.Get(this);
        int step = Shows == SettingRow.Percent ? PercentStep : 1;
        settings.Set(this, direction == 0 && Max - Min == 1
            ? (value == Max ? Min : Max)
            : Math.Clamp(value + (step * (direction == 0 ? 1 : direction)), Min, Max));
    }

    internal override string? Problem(Settings settings) =>
        settings.Has(Key) && !(settings.TryGetInt(Key, out int v) && Allows(v)) ? $"'{Key}' must be a whole number from {Min} to {Max}; using {Default}" : null;
}

/// <summary>A setting that is one of a few words: its key, its default, the words it may take and its row.</summary>
public sealed record ChoiceSetting(string Key, string Default, params string[] Choices) : Setting(Key)
{
    private readonly string[]? _shown;

    /// <summary>How each of <see cref="Choices"/> shows on its row, in the same order (the words in capitals by default).</summary>
    public string[] Shown
    {
        get => _shown ?? Array.ConvertAll(Choices, c => c.ToUpperInvariant());
        init => _shown = value.Length == Choices.Length ? value : throw new ArgumentException($"'{Key}' shows {value.Length} words for {Choices.Length} choices.");
    }

    public override SettingRow Row => Label is null ? SettingRow.None : SettingRow.Choice;

    /// <summary>True when <paramref name="value"/> is one of <see cref="Choices"/> (exactly, case-sensitive).</summary>
    public bool Allows(string value) => Array.IndexOf(Choices, value) >= 0;

    public override string Show(Settings settings) => Shown[Math.Max(0, Array.IndexOf(Choices, settings.Get(this)))];

    public override void Step(Settings settings, int direction)
    {
        int at = Math.Max(0, Array.IndexOf(Choices, settings.Get(this)));
        int next = direction == 0 && Choices.Length == 2 ? 1 - at : Math.Clamp(at + (direction == 0 ? 1 : direction), 0, Choices.Length - 1);
        settings.Set(this, Choices[next]);
    }

    internal override string? Problem(Settings settings) =>
        settings.Has(Key) && !(settings.TryGetString(Key, out string v) && Allows(v)) ? $"'{Key}' must be one of {string.Join(", ", Choices)}; using {Default}" : null;
}

/// <summary>
/// The player's settings, kept in <c>settings.json</c> in the data directory under the same
/// rules as the progress file (written through at once, damaged files moved aside, unknown keys
/// kept). Each setting is declared once below with its default and range; a stored value that
/// is missing, of the wrong type or out of range reads as the default, and a bad one is reported
/// in the log when the file is opened. On/off settings are whole numbers 0 and 1.
/// </summary>
/// <remarks>Main thread only. Other layers declare their own settings the same way and read them through <see cref="Get(IntSetting)"/>.</remarks>
public sealed class Settings
{
    /// <summary>Name of the settings file inside the data directory.</summary>
    public const string FileName = "settings.json";

    // Sound, in percent.
    public static readonly IntSetting MasterVolume = new("MasterVolume", 80, 0, 100) { Label = "MASTER VOLUME", Shows = SettingRow.Percent };
    public static readonly IntSetting EffectsVolume = new("EffectsVolume", 100, 0, 100) { Label = "EFFECTS VOLUME", Shows = SettingRow.Percent };
    public static readonly IntSetting EngineVolume = new("EngineVolume", 100, 0, 100) { Label = "ENGINE VOLUME", Shows = SettingRow.Percent };

    /// <summary>The quiet loop on the menu and the overlays.</summary>
    public static readonly IntSetting MusicVolume = new("MusicVolume", 50, 0, 100) { Label = "MUSIC VOLUME", Shows = SettingRow.Percent };

    // Window and drawing. "auto" lets the host choose from what the renderer is.
    public static readonly IntSetting Fullscreen = new("Fullscreen", 0, 0, 1) { Label = "FULLSCREEN", Shows = SettingRow.OnOff };
    public static readonly IntSetting VSync = new("VSync", 1, 0, 1) { Label = "VSYNC", Shows = SettingRow.OnOff };
    public static readonly ChoiceSetting AntiAliasing = new("AntiAliasing", "auto", "auto", "off", "on") { Label = "ANTI-ALIASING" };
    public static readonly ChoiceSetting Quality = new("Quality", "auto", "auto", "fast", "default") { Label = "QUALITY", Shown = ["AUTO", "FAST", "FULL"] };

    /// <summary>The 3D scene's size in percent of the window's (the UI is always drawn at full size).</summary>
    public static readonly ChoiceSetting RenderScale = new("RenderScale", "auto", "auto", "50", "75", "100") { Label = "RENDER SCALE", Shown = ["AUTO", "50%", "75%", "100%"] };

    /// <summary>Whether game code's asks to rumble the gamepad are played.</summary>
    public static readonly IntSetting Rumble = new("Rumble", 1, 0, 1) { Label = "PAD RUMBLE", Shows = SettingRow.OnOff };

    /// <summary>The platform's settings, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<Setting> All = [MasterVolume, EffectsVolume, EngineVolume, MusicVolume, Fullscreen, VSync, AntiAliasing, Quality, RenderScale, Rumble];

    // Null for settings kept in memory only: every read then falls to the values set this run, or the defaults.
    private readonly DurableJsonFile? _store;
    private readonly Dictionary<string, object> _memory = new(StringComparer.Ordinal);

    private Settings(DurableJsonFile? store, IEnumerable<Setting> declared)
    {
        _store = store;
        var all = new List<Setting>();
        foreach (var setting in All.Concat(declared))
        {
            if (all.Any(s => s.Key == setting.Key))
            {
                throw new InvalidOperationException($"The setting '{setting.Key}' is declared twice.");
            }

            all.Add(setting);
        }

        Declared = all;
    }

    /// <summary>Raised after a setting changes, with its key.</summary>
    public event Action<string>? Changed;

    /// <summary>The file behind the settings (for messages and tests); "" when they are kept in memory only.</summary>
    public string FilePath => _store?.FilePath ?? "";

    /// <summary>Every setting declared, the platform's first, in the order the settings screen lists them.</summary>
    public IReadOnlyList<Setting> Declared { get; }

    /// <summary>Settings at their defaults, kept in memory only (tests, and engines made without a data directory).</summary>
    public static Settings Defaults(IEnumerable<Setting>? declared = null) => new(null, declared ?? []);

    /// <summary>Opens <c>settings.json</c> in <paramref name="directory"/>; never throws for file trouble (see <see cref="DurableJsonFile"/>).</summary>
    public static Settings Open(string directory, Log log, IEnumerable<Setting>? declared = null) => Open(directory, log, readOnly: false, declared);

    /// <summary>
    /// Opens <c>settings.json</c> in <paramref name="directory"/> with the platform's settings and
    /// <paramref name="declared"/> (the game's), and checks the file against them; with
    /// <paramref name="readOnly"/> (a run that writes nothing) changes are kept for the run only.
    /// </summary>
    public static Settings Open(string directory, Log log, bool readOnly, IEnumerable<Setting>? declared = null)
    {
        var settings = new Settings(readOnly ? DurableJsonFile.OpenReadOnly(directory, log, FileName) : DurableJsonFile.Open(directory, log, FileName), declared ?? []);
        settings.Report(log, settings.Declared);
        return settings;
    }

    /// <summary>
    /// Checks each of <paramref name="settings"/> in the file and logs a warning for every one that
    /// is present but bad (wrong type or out of range); it then reads as its default. The file is
    /// not rewritten for it, so nothing the player saved is lost until they change that setting.
    /// </summary>
    public void Report(Log log, IEnumerable<Setting> settings)
    {
        foreach (var s in settings)
        {
            if (s.Problem(this) is { } problem)
            {
                log.Warning($"Settings: {FilePath}, {problem}.");
            }
        }
    }

    /// <summary>The stored value when it is one the setting allows, else its default.</summary>
    public int Get(IntSetting setting) => TryGetInt(setting.Key, out int v) && setting.Allows(v) ? v : setting.Default;

    /// <summary>True when an on/off setting is on.</summary>
    public bool IsOn(IntSetting setting) => Get(setting) != 0;

    /// <summary>The stored word when it is one the setting allows, else its default.</summary>
    public string Get(ChoiceSetting setting) => TryGetString(setting.Key, out string v) && setting.Allows(v) ? v : setting.Default;

    /// <summary>Stores a value, held within the setting's range.</summary>
    public void Set(IntSetting setting, int value)
    {
        int held = Math.Clamp(value, setting.Min, setting.Max);
        if (TryGetInt(setting.Key, out int old) && old == held)
        {
            return;
        }

        Write(setting.Key, held);
        Changed?.Invoke(setting.Key);
    }

    /// <summary>Stores a word; one the setting does not allow is refused (returns false) and nothing changes.</summary>
    public bool Set(ChoiceSetting setting, string value)
    {
        if (!setting.Allows(value))
        {
            return false;
        }

        if (!(TryGetString(setting.Key, out string old) && old == value))
        {
            Write(setting.Key, value);
            Changed?.Invoke(setting.Key);
        }

        return true;
    }

    /// <summary>A raw stored string (for settings whose shape a layer checks itself, such as key bindings); "" when absent.</summary>
    public string GetRaw(string key) => TryGetString(key, out string v) ? v : "";

    /// <summary>Stores a raw string under <paramref name="key"/>.</summary>
    public void SetRaw(string key, string value)
    {
        Write(key, value);
        Changed?.Invoke(key);
    }

    internal bool Has(string key) => _store?.Has(key) ?? _memory.ContainsKey(key);

    internal bool TryGetInt(string key, out int value)
    {
        if (_store is not null)
        {
            return _store.TryGetInt(key, out value);
        }

        bool found = _memory.TryGetValue(key, out object? v) && v is int;
        value = found ? (int)v! : 0;
        return found;
    }

    internal bool TryGetString(string key, out string value)
    {
        if (_store is not null)
        {
            return _store.TryGetString(key, out value);
        }

        bool found = _memory.TryGetValue(key, out object? v) && v is string;
        value = found ? (string)v! : "";
        return found;
    }

    private void Write(string key, int value)
    {
        if (_store is null)
        {
            _memory[key] = value;
        }
        else
        {
            _store.SetInt(key, value);
        }
    }

    private void Write(string key, string value)
    {
        if (_store is null)
        {
            _memory[key] = value;
        }
        else
        {
            _store.SetString(key, value);
        }
    }
}
