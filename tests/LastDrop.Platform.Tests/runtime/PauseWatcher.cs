using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>A frame stepper that keeps running while the scene is paused, as a pause menu does.</summary>
[RunsWhilePaused]
public sealed class PauseWatcher : Component
{
    public int Frames;

    protected internal override void OnFrame(float dt) => Frames++;
}
