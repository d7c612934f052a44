using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>The race-lost overlay's controls: retry goes back to the main menu, restart races the same track again.</summary>
public sealed partial class FailedManager : Component
{
    /// <summary>Bound to the Retry control: loads the main menu.</summary>
    [Operation("Retry")]
    public void Retry() => Engine.LoadScene(SceneIndices.Menu);

    /// <summary>Bound to the Restart control: the same race scene afresh.</summary>
    [Operation("Restart")]
    public void Restart() => SceneIndices.RestartRace(Engine);
}
