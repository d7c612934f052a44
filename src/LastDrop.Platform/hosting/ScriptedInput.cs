using System.Globalization;
using System.Text;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Hosting;

/// <summary>A malformed or unreadable scripted input file: the file, the line number (0 for the file as a whole) and what is wrong.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        Line = line;
    }

    /// <summary>A problem with the file as a whole (missing, unreadable, too large).</summary>
    public ScriptFormatException(string file, string problem)
        : base($"{file}: {problem}")
    {
    }

    public int Line { get; }
}

/// <summary>
/// A scripted input file replayed against the engine: taps on named controls, key presses,
/// values for the game's axes (through the verbs the game declares, <see cref="Controls.ScriptVerbs"/>)
/// and quitting, each taking effect in the first frame whose run time reaches it.
/// </summary>
public sealed class ScriptedInput
{
    private readonly List<Event> _events;
    private int _next;

    private ScriptedInput(List<Event> events)
    {
        _events = events;
    }

    /// <summary>Set once a quit event has been played.</summary>
    public bool QuitRequested { get; private set; }

    public int Count => _events.Count;

    /// <summary>
    /// Reads a script file of at most <see cref="MaxFileBytes"/> bytes of UTF-8. Only a regular
    /// file is read: a pipe or device is refused at once rather than waited on.
    /// </summary>
    public static ScriptedInput Load(string path, Controls? controls = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try
        {
            byte[] bytes = DataFile.Read(path, MaxFileBytes, "scripted input file");
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ScriptFormatException(path, "is not valid UTF-8 text");
        }
        catch (DataFileException ex) when (ex.Failure == ReadFailure.TooLarge)
        {
            throw new ScriptFormatException(path, ex.Reason);
        }
        catch (DataFileException ex)
        {
            throw new ScriptFormatException(path, $"cannot be read ({ex.Reason})");
        }

        // An editor's byte order mark is not part of the first line.
        return Parse(text.StartsWith('\uFEFF') ? text[1..] : text, Path.GetFileName(path), controls);
    }

    /// <summary>Largest scripted input file read, in bytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public static ScriptedInput Parse(string text, string file = "input", Controls? controls = null)
    {
        controls ??= Controls.None;
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            int lineNo = n + 1;
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || time < 0 || !double.IsFinite(time))
            {
                throw new ScriptFormatException(file, lineNo, $"'{TextClip.To(parts[0], 40)}' is not a time in seconds");
            }

            string verb = parts.Length > 1 ? parts[1] : "";
            switch (verb)
            {
                case "tap" when parts.Length >= 3:
                    // Object names may hold spaces ("Start Button"): the name is the rest of the line.
                    events.Add(new Event(time, Kind.Tap, RestAfter(line, parts[1]), Key.None, [], []));
                    break;
                case "key" when parts.Length == 3:
                    if (!TryKey(parts[2], out var key))
                    {
                        throw new ScriptFormatException(file, lineNo, $"unknown key '{TextClip.To(parts[2], 40)}' (letters A-Z, Escape, Enter, Space, F1-F12)");
                    }

                    events.Add(new Event(time, Kind.Key, "", key, [], []));
                    break;
                case "quit" when parts.Length == 2:
                    events.Add(new Event(time, Kind.Quit, "", Key.None, [], []));
                    break;
                case var v when controls.ScriptVerbs.TryGetValue(v, out var axes) && parts.Length == 2 + axes.Length:
                    var values = new float[axes.Length];
                    for (int i = 0; i < axes.Length; i++)
                    {
                        if (!TryFloat(parts[2 + i], axes[i].Min, axes[i].Max, out values[i]))
                        {
                            throw new ScriptFormatException(file, lineNo, $"{v} needs {Join(axes.Select(a => $"{a.Name.ToLowerInvariant()} in [{Number(a.Min)},{Number(a.Max)}]"))}");
                        }
                    }

                    events.Add(new Event(time, Kind.Axes, "", Key.None, axes, values));
                    break;
                default:
                    var forms = new List<string> { "'TIME tap NAME'", "'TIME key KEY'" };
                    forms.AddRange(controls.ScriptVerbs.Select(p => $"'TIME {p.Key} {string.Join(' ', p.Value.Select(a => char.ToUpperInvariant(a.Name[0])))}'"));
                    throw new ScriptFormatException(file, lineNo, $"expected {string.Join(", ", forms)} or 'TIME quit', found '{TextClip.To(line.Trim(), 80)}'");
            }
        }

        // Stable: events of equal time keep file order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new ScriptedInput(ordered);
    }

    /// <summary>Plays every event whose time has come by the engine's current run time (which goes on while paused).</summary>
    public void Apply(Engine engine)
    {
        double now = engine.Time.RunTime + 1e-9;
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.Tap:
                    Tap(engine, e.Name);
                    break;
                case Kind.Key:
                    engine.Input.Press(e.Key);
                    break;
                case Kind.Axes:
                    // From then on the script holds the controls: the player's buttons are let go.
                    var input = engine.Input;
                    input.Scripted = true;
                    foreach (var b in input.Controls.Bindable)
                    {
                        if (b.HeardAs == Key.None)
                        {
                            input.SetHeld(b, false);
                        }
                    }

                    for (int i = 0; i < e.Axes.Length; i++)
                    {
                        input.SetValue(e.Axes[i], e.Values[i]);
                    }

                    break;
                case Kind.Quit:
                    QuitRequested = true;
                    break;
            }
        }
    }

    private static void Tap(Engine engine, string name)
    {
        Button? inactive = null;
        var button = FindControl(engine.Roots, name, ref inactive);
        if (button is not null)
        {
            button.Activate();
            return;
        }

        engine.Log.Warning(inactive is null
            ? $"Scripted tap: no control named '{TextClip.To(name, 80)}' in scene '{engine.ActiveSceneName}'."
            : $"Scripted tap: the control named '{TextClip.To(name, 80)}' is inactive in scene '{engine.ActiveSceneName}'.");
    }

    // The first active control of that name, depth first: a hidden copy (an overlay not shown
    // yet) must not swallow the tap. An inactive one is remembered for the warning.
    private static Button? FindControl(IReadOnlyList<SceneObject> objects, string name, ref Button? inactive)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed)
            {
                continue;
            }

            if (obj.Name == name && obj.GetComponent<Button>() is { } button)
            {
                if (obj.ActiveInScene)
                {
                    return button;
                }

                inactive ??= button;
            }

            var below = FindControl(obj.Children, name, ref inactive);
            if (below is not null)
            {
                return below;
            }
        }

        return null;
    }

    private static string RestAfter(string line, string verb)
    {
        // The verb is the second token: skip the time, then the verb, and keep the rest as written.
        string trimmed = line.TrimStart();
        int i = 0;
        while (i < trimmed.Length && !char.IsWhiteSpace(trimmed[i]))
        {
            i++;
        }

        int verbAt = trimmed.IndexOf(verb, i, StringComparison.Ordinal);
        return trimmed[(verbAt + verb.Length)..].Trim();
    }

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= 'A' and <= 'Z')
        {
            key = Key.A + (name[0] - 'A');
            return true;
        }

        return name switch
        {
            "Escape" => Set(Key.Escape, out key),
            "Enter" => Set(Key.Enter, out key),
            "Space" => Set(Key.Space, out key),
            _ when name.Length is 2 or 3 && name[0] == 'F' && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 1 and <= 12
                => Set(Key.F1 + (f - 1), out key),
            _ => false,
        };
    }

    private static bool Set(Key value, out Key key)
    {
        key = value;
        return true;
    }

    private static bool TryFloat(string s, float min, float max, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private enum Kind
    {
        Tap,
        Key,
        Axes,
        Quit,
    }

    private readonly record struct Event(double Time, Kind Kind, string Name, Key Key, InputAxis[] Axes, float[] Values);

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Join(IEnumerable<string> items)
    {
        var list = items.ToList();
        return list.Count == 1 ? list[0] : string.Join(", ", list.Take(list.Count - 1)) + " and " + list[^1];
    }
}
