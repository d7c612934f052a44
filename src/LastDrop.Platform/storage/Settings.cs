using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Storage;

/// <summary>A whole-number setting: its key in <c>settings.json</c>, its default and the values it may take.</summary>
public sealed record IntSetting(string Key, int Default, int Min, int Max)
{
    /// <summary>True when <paramref name="value"/> is one this setting may take.</summary>
    public bool Allows(int value) => value >= Min && value <= Max;
}

/// <summary>A setting that is one of a few words: its key, its default and the words it may take.</summary>
public sealed record ChoiceSetting(string Key, string Default, params string[] Choices)
{
    /// <summary>True when <paramref name="value"/> is one of <see cref="Choices"/> (exactly, case-sensitive).</summary>
    public bool Allows(string value) => Array.IndexOf(Choices, value) >= 0;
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
    public static readonly IntSetting MasterVolume = new("MasterVolume", 80, 0, 100);
    public static readonly IntSetting EffectsVolume = new("EffectsVolume", 100, 0, 100);
    public static readonly IntSetting EngineVolume = new("EngineVolume", 100, 0, 100);

    /// <summary>The quiet loop on the menu and the overlays.</summary>
    public static readonly IntSetting MusicVolume = new("MusicVolume", 50, 0, 100);

    // Window and drawing. "auto" lets the host choose from what the renderer is.
    public static readonly IntSetting Fullscreen = new("Fullscreen", 0, 0, 1);
    public static readonly IntSetting VSync = new("VSync", 1, 0, 1);
    public static readonly ChoiceSetting AntiAliasing = new("AntiAliasing", "auto", "auto", "off", "on");
    public static readonly ChoiceSetting Quality = new("Quality", "auto", "auto", "fast", "default");

    /// <summary>The 3D scene's size in percent of the window's (the UI is always drawn at full size).</summary>
    public static readonly ChoiceSetting RenderScale = new("RenderScale", "auto", "auto", "50", "75", "100");

    // Feel.
    public static readonly IntSetting CameraShake = new("CameraShake", 1, 0, 1);
    public static readonly IntSetting Rumble = new("Rumble", 1, 0, 1);

    /// <summary>Steering sensitivity in percent of the standard response.</summary>
    public static readonly IntSetting SteeringSensitivity = new("SteeringSensitivity", 100, 50, 150);

    public static readonly ChoiceSetting SpeedUnit = new("SpeedUnit", "kmh", "kmh", "mph");

    /// <summary>The whole-number settings declared here, checked when the file opens.</summary>
    public static readonly IReadOnlyList<IntSetting> Ints = [MasterVolume, EffectsVolume, EngineVolume, MusicVolume, Fullscreen, VSync, CameraShake, Rumble, SteeringSensitivity];

    /// <summary>The word settings declared here, checked when the file opens.</summary>
    public static readonly IReadOnlyList<ChoiceSetting> Choices = [AntiAliasing, Quality, RenderScale, SpeedUnit];

    // Null for settings kept in memory only: every read then falls to the values set this run, or the defaults.
    private readonly DurableJsonFile? _store;
    private readonly Dictionary<string, object> _memory = new(StringComparer.Ordinal);

    private Settings(DurableJsonFile? store) => _store = store;

    /// <summary>Raised after a setting changes, with its key.</summary>
    public event Action<string>? Changed;

    /// <summary>The file behind the settings (for messages and tests); "" when they are kept in memory only.</summary>
    public string FilePath => _store?.FilePath ?? "";

    /// <summary>Settings at their defaults, kept in memory only (tests, and engines made without a data directory).</summary>
    public static Settings Defaults() => new(null);

    /// <summary>Opens <c>settings.json</c> in <paramref name="directory"/>; never throws for file trouble (see <see cref="DurableJsonFile"/>).</summary>
    public static Settings Open(string directory, Log log) => Open(directory, log, readOnly: false);

    /// <summary>
    /// Opens <c>settings.json</c> in <paramref name="directory"/>; with <paramref name="readOnly"/>
    /// (a run that writes nothing) changes are kept for the run only.
    /// </summary>
    public static Settings Open(string directory, Log log, bool readOnly)
    {
        var settings = new Settings(readOnly ? DurableJsonFile.OpenReadOnly(directory, log, FileName) : DurableJsonFile.Open(directory, log, FileName));
        settings.Report(log, Ints, Choices);
        return settings;
    }

    /// <summary>
    /// Checks each declared setting in the file and logs a warning for every one that is present
    /// but bad (wrong type or out of range); it then reads as its default. The file is not
    /// rewritten for it, so nothing the player saved is lost until they change that setting.
    /// </summary>
    public void Report(Log log, IEnumerable<IntSetting> ints, IEnumerable<ChoiceSetting> choices)
    {
        foreach (var s in ints)
        {
            if (Has(s.Key) && !(TryGetInt(s.Key, out int v) && s.Allows(v)))
            {
                log.Warning($"Settings: {FilePath}, '{s.Key}' must be a whole number from {s.Min} to {s.Max}; using {s.Default}.");
            }
        }

        foreach (var s in choices)
        {
            if (Has(s.Key) && !(TryGetString(s.Key, out string v) && s.Allows(v)))
            {
                log.Warning($"Settings: {FilePath}, '{s.Key}' must be one of {string.Join(", ", s.Choices)}; using {s.Default}.");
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

    private bool Has(string key) => _store?.Has(key) ?? _memory.ContainsKey(key);

    private bool TryGetInt(string key, out int value)
    {
        if (_store is not null)
        {
            return _store.TryGetInt(key, out value);
        }

        bool found = _memory.TryGetValue(key, out object? v) && v is int;
        value = found ? (int)v! : 0;
        return found;
    }

    private bool TryGetString(string key, out string value)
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
