using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>The race-won overlay's continue control: back to the main menu, which shows the raised counter.</summary>
public sealed partial class ContinueManager : Component
{
    /// <summary>Bound to the Continue control: loads the main menu.</summary>
    [Operation("Continue")]
    public void Continue() => Engine.LoadScene(SceneIndices.Menu);
}
