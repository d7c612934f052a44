using System.Numerics;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Engine events for tracing and tests. The engine raises them as things happen; the default
/// sink ignores them, so an untraced run pays nothing.
/// </summary>
public interface IEngineEvents
{
    void SceneLoaded(string name, int index) { }

    void Logged(LogLevel level, string text) { }

    /// <summary>A set on the engine's progress store; <paramref name="replay"/> when the store is a replay's copy in memory.</summary>
    void StoreSet(string key, StoreValue value, bool replay) { }

    void Spawned(string template, SceneObject obj, Vector3 position) { }

    void Parented(SceneObject obj, SceneObject? parent) { }

    void Destroyed(SceneObject obj) { }

    void TextChanged(SceneObject obj, string text) { }

    void Ended(string reason) { }

    /// <summary>Something game code reports for the trace, by a name of its own, with its members.</summary>
    void Noted(string name, ReadOnlySpan<KeyValuePair<string, StoreValue>> members) { }
}

internal sealed class NoEngineEvents : IEngineEvents
{
    public static readonly NoEngineEvents Instance = new();
}
