using LastDrop.Platform.Runtime;

namespace LastDrop.Flow;

/// <summary>The race-lost overlay's retry control: back to the main menu.</summary>
public sealed class FailedManager : Component
{
    /// <summary>Bound to the Retry control: loads the main menu.</summary>
    public void Retry() => Engine.LoadScene(SceneIndices.Menu);
}
