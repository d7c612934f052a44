using System.Numerics;
using System.Text.Json;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// Writes engine events as JSON lines: each with "t" (run seconds), "game_t" (game seconds, which
/// stop while paused), "frame" and "event". It is also a log sink, so a host can attach it to the
/// log before anything else runs and every line of the process becomes a "log" event, start-up
/// included (stamped at time 0 until an engine exists).
/// </summary>
public sealed class TraceWriter : IEngineEvents, ILogSink, IDisposable
{
    private readonly Stream _out;
    private readonly Utf8JsonWriter _json;
    private Engine? _engine;

    public TraceWriter(Stream output)
    {
        _out = output;
        _json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The engine whose clock stamps the lines; set once it exists.</summary>
    public void Attach(Engine engine) => _engine = engine;

    public void SceneLoaded(string name, int index) => Line("scene", w =>
    {
        w.WriteString("name", name);
        w.WriteNumber("index", index);
    });

    public void Logged(LogLevel level, string text) => Line("log", w =>
    {
        w.WriteString("level", level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" });
        w.WriteString("text", text);
    });

    void ILogSink.Write(LogLevel level, string text) => Logged(level, text);

    public void StoreSet(string key, StoreValue value, bool replay) => Line("store", w =>
    {
        w.WriteString("key", key);
        w.WritePropertyName("value");
        value.WriteTo(w);
        if (replay)
        {
            w.WriteBoolean("replay", true);
        }
    });

    public void Noted(string name, ReadOnlySpan<KeyValuePair<string, StoreValue>> members)
    {
        // The members are copied: a span cannot be held by the writer's callback.
        var copy = members.ToArray();
        Line(name, w =>
        {
            foreach (var (key, value) in copy)
            {
                w.WritePropertyName(key);
                value.WriteTo(w);
            }
        });
    }

    public void Spawned(string template, SceneObject obj, Vector3 position) => Line("spawn", w =>
    {
        w.WriteString("template", template);
        w.WriteString("object", obj.Name);
        w.WriteStartArray("position");
        WriteCoordinate(w, position.X);
        WriteCoordinate(w, position.Y);
        WriteCoordinate(w, position.Z);
        w.WriteEndArray();
    });

    public void Parented(SceneObject obj, SceneObject? parent) => Line("parent", w =>
    {
        w.WriteString("object", obj.Name);
        if (parent is null)
        {
            w.WriteNull("parent");
        }
        else
        {
            w.WriteString("parent", parent.Name);
        }
    });

    public void Destroyed(SceneObject obj) => Line("destroy", w => w.WriteString("object", obj.Name));

    public void TextChanged(SceneObject obj, string text) => Line("text", w =>
    {
        w.WriteString("object", obj.Name);
        w.WriteString("text", text);
    });

    public void Ended(string reason) => Line("end", w => w.WriteString("reason", reason));

    public void Dispose()
    {
        _json.Flush();
        _out.Flush();
        _json.Dispose();
    }

    // JSON has no NaN or infinity; a broken position must not take the trace down with it.
    private static void WriteCoordinate(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v))
        {
            w.WriteNumberValue(Math.Round(v, 4));
        }
        else
        {
            w.WriteNullValue();
        }
    }

    private void Line(string name, Action<Utf8JsonWriter> members)
    {
        _json.Reset(_out);
        _json.WriteStartObject();
        _json.WriteNumber("t", Math.Round(_engine?.Time.RunTime ?? 0, 6));
        _json.WriteNumber("game_t", Math.Round(_engine?.Time.Time ?? 0, 6));
        _json.WriteNumber("frame", Math.Max(0, _engine?.Time.Frame ?? 0));
        _json.WriteString("event", name);
        members(_json);
        _json.WriteEndObject();
        _json.Flush();
        _out.WriteByte((byte)'\n');
        _out.Flush();
    }
}
