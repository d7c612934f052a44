/*
 * Checks the pose a camera hands out for drawing when a frame falls between two physics steps.
 * Both tests load a scene holding one camera with a probe, hook movement to the probe through the
 * journal, step two frames, then ask the camera for its pose at a fraction of a step. Movement in
 * physics steps must be blended, while per-frame movement must not be.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Tests.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Tests.Visuals;

/// <summary>Where a camera is drawn from between physics steps.</summary>
public sealed class CameraPoseTests : IDisposable
{
    private readonly SceneFixture _fixture = Probes.Fixture();

    public void Dispose() => _fixture.Dispose();

    // Its scene loaded afresh, the new camera is followed as the first was, and the old one forgotten.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_moved_in_physics_steps_is_drawn_between_its_last_two_step_poses(bool reloaded)
    {
        var engine = Scene();
        if (reloaded)
        {
            engine.StepFrame();
            engine.LoadSceneNow(0);
        }

        Journal.Of(engine).On("physics:Cam", p => p.Placement.LocalPosition += new Vector3(1, 0, 0));
        engine.StepFrame();
        engine.StepFrame();
        // Looked up after the optional reload, since a camera found earlier would belong to the
        // old scene.
        var camera = engine.FindComponent<Camera>()!;

        camera.DrawnPose(0.25f, out var position, out _);

        // One followed camera even after the reload shows that the old one was dropped.
        Assert.Equal(1, engine.Poses.Following);
        // The two steps leave the camera at x = 1 and x = 2, so a quarter of the way is 1 + 0.25 =
        // 1.25.
        Assert.Equal(new Vector3(1.25f, 0, 0), position);
        camera.DrawnPose(1f, out position, out _);
        Assert.Equal(camera.Placement.Position, position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_moved_per_frame_or_not_at_all_is_drawn_where_it_is(bool movesPerFrame)
    {
        var engine = Scene();
        if (movesPerFrame)
        {
            Journal.Of(engine).On("frame:Cam", p => p.Placement.LocalPosition += new Vector3(0, 0, 2));
        }

        engine.StepFrame();
        engine.StepFrame();
        var camera = engine.FindComponent<Camera>()!;

        camera.DrawnPose(0.5f, out var position, out _);

        Assert.Equal(camera.Placement.Position, position);
    }

    private Engine Scene() => _fixture
        .Scene("main", """[{ "name": "Cam", "components": [{ "type": "camera" }, { "type": "probe" }] }]""")
        .Loaded();
}
