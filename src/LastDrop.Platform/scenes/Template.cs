namespace LastDrop.Platform.Scenes;

/// <summary>
/// An object description from the game's templates that the engine can instantiate into the
/// running scene (overlays, effects, pickups).
/// </summary>
public sealed class Template
{
    internal Template(string name, string file, ObjectData root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    public string Name { get; }

    public string File { get; }

    internal ObjectData Root { get; }

    public override string ToString() => Name;
}
