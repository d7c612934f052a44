namespace LastDrop.Platform.Scenes;

/// <summary>
/// A component whose scene data has rules no field type can state alone (a track needs three
/// distinct points, a grid of at most 40 slots). The scene reader builds a detached copy of the
/// component from the data's plain values (references left unset) and calls
/// <see cref="CheckSceneData"/> when the file is read, so bad data stops the game at start-up
/// with the file, object and field named, instead of leaving a broken scene running.
/// </summary>
public interface ISceneDataCheck
{
    /// <summary>Throws <see cref="SceneFieldException"/> for the first rule the values break.</summary>
    void CheckSceneData();
}
