using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>A frame stepper that keeps running while the scene is paused, as a pause menu does.</summary>
[RunsWhilePaused]
public sealed partial class PauseWatcher : Component
{
    [SceneField("Frames")]
    public int Frames;

    protected internal override void OnFrame(float dt) => Frames++;
}
