using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Scenes;

/// <summary>
/// Maps the short, stable keys that scene data uses for component types ("rigid-body",
/// "game-manager") to the types' scene bindings, so renaming a class never breaks a scene file.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, SceneBinding> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = new();

    /// <summary>Registers a component type under a key; keys and types must both be unique.</summary>
    public ComponentRegistry Add<T>(string key)
        where T : Component, IBoundByScene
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

        var binding = T.SceneBinding;
        if (binding.Type != typeof(T) || !binding.CanCreate)
        {
            throw new InvalidOperationException($"{typeof(T).Name} cannot be made from scene data (it is abstract, or has no constructor without arguments).");
        }

        _byKey.Add(key, binding);
        _byType.Add(typeof(T), key);
        return this;
    }

    public IEnumerable<string> Keys => _byKey.Keys;

    /// <summary>The binding of the component type registered under <paramref name="key"/>.</summary>
    public bool TryGet(string key, out SceneBinding binding) => _byKey.TryGetValue(key, out binding!);

    public string KeyOf(Type type) => _byType.TryGetValue(type, out var key) ? key : type.Name;
}
