namespace LastDrop.Platform.Runtime;

/// <summary>
/// Something that watches or supplies the player's input at the engine's physics-step boundary:
/// a recorder that keeps each step's input, or a playback that puts recorded input back.
/// </summary>
/// <remarks>Both calls run on the main thread inside the engine's frame; they must not allocate in steady state.</remarks>
public interface IInputHook
{
    /// <summary>A scene was loaded (its seed is drawn, its objects not yet built).</summary>
    void SceneLoaded(Engine engine);

    /// <summary>A physics step is about to run its components; the input for it is final after this call.</summary>
    void BeforePhysicsStep(Engine engine);

    /// <summary>The current scene is about to be unloaded (another load, or the run ending).</summary>
    void SceneEnding(Engine engine);
}
