namespace LastDrop.Platform.Scenes;

/// <summary>
/// An object description from the game's templates that the engine can instantiate into the
/// running scene (overlays, effects, pickups).
/// </summary>
public sealed class Template
{
    private ObjectData? _root;

    internal Template(string name, string file, ObjectData? root = null)
    {
        Name = name;
        File = file;
        _root = root;
    }

    public string Name { get; }

    public string File { get; }

    internal ObjectData Root
    {
        get => _root ?? throw new InvalidOperationException($"Template '{Name}' is still being read.");
        set => _root = value;
    }

    /// <summary>True while the template's own file is being read (a field may already name it).</summary>
    internal bool IsBeingRead => _root is null;

    public override string ToString() => Name;
}
