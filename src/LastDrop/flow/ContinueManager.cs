using LastDrop.Platform.Runtime;

namespace LastDrop.Flow;

/// <summary>The race-won overlay's continue control: back to the main menu, which shows the raised counter.</summary>
public sealed class ContinueManager : Component
{
    /// <summary>Bound to the Continue control: loads the main menu.</summary>
    public void Continue() => Engine.LoadScene(SceneIndices.Menu);
}
