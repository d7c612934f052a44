using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>Holds its scene at the start for a while, as a race's countdown does, and counts the frames it stepped through.</summary>
[RunsWhileHeld]
public sealed partial class StartHold : Component
{
    [SceneField("Seconds")]
    public float Seconds = 3f;

    [SceneField("Frames")]
    public int Frames;

    protected internal override void OnCreate() => Engine.Hold(Seconds);

    protected internal override void OnFrame(float dt) => Frames++;
}
