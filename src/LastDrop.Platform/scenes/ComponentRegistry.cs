using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>
/// Maps the short, stable keys that scene data uses for component types ("rigid-body",
/// "game-manager") to the types themselves, so renaming a class never breaks a scene file.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Entry> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = new();

    /// <summary>Registers a component type under a key; keys and types must both be unique.</summary>
    public ComponentRegistry Add<T>(string key)
        where T : Component, new()
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            throw new ArgumentException("A component key must not be empty.", nameof(key));
        }

        if (_byKey.ContainsKey(key))
        {
            throw new InvalidOperationException($"Component key '{key}' is registered twice.");
        }

        if (_byType.TryGetValue(typeof(T), out var existing))
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already registered as '{existing}'.");
        }

        // A plain generic constructor call: compiling an expression per type cost start-up tens of milliseconds.
        Func<Component> factory = static () => new T();
        _byKey.Add(key, new Entry(typeof(T), factory));
        _byType.Add(typeof(T), key);
        return this;
    }

    public IEnumerable<string> Keys => _byKey.Keys;

    public bool TryGet(string key, out Type type)
    {
        if (_byKey.TryGetValue(key, out var entry))
        {
            type = entry.Type;
            return true;
        }

        type = typeof(Component);
        return false;
    }

    public string KeyOf(Type type) => _byType.TryGetValue(type, out var key) ? key : type.Name;

    internal Component Create(Type type) => _byKey[_byType[type]].Factory();

    private sealed record Entry(Type Type, Func<Component> Factory);
}
