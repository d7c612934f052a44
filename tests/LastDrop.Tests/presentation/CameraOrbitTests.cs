/*
 * Checks the camera-orbit component, which circles a target once in eight seconds while narrowing
 * a wide field of view towards 60 degrees. Most tests build a two-object scene from Scene, step a
 * GameFixture and read the result through Offset and Fov. The expected values follow from a
 * physics step of 0.02 s: 0.9 degrees of turn and 2% of the excess angle per step. The last test
 * runs the same motion in the game's real menu scene.
 */
using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;

namespace LastDrop.Tests.Presentation;

public sealed class CameraOrbitTests
{
    /// <summary>
    /// The target stands at (5, 1, -2) and the camera at that point plus the offset, so an orbit
    /// wrongly made about the world's origin would show. Without a target the _target field is left
    /// out altogether.
    /// </summary>
    private static string Scene(float fieldOfView, Vector3 offset, bool withTarget = true) => $$"""
        {"name": "Target", "position": [5, 1, -2]},
        {"name": "Camera", "position": [{{5 + offset.X}}, {{1 + offset.Y}}, {{-2 + offset.Z}}], "components": [
          {"type": "camera", "FieldOfView": {{fieldOfView}}},
          {"type": "camera-orbit"{{(withTarget ? ", \"_target\": {\"ref\": \"Target\"}" : "")}}}
        ]}
        """;

    private static Vector3 Offset(GameFixture f) => f.Object("Camera").Placement.Position - f.Object("Target").Placement.Position;

    private static float Fov(GameFixture f) => f.Component<Camera>("Camera").FieldOfView;

    [Fact]
    public void One_step_eases_the_field_of_view_and_turns_the_camera_zero_point_nine_degrees()
    {
        using var f = new GameFixture(Scene(80f, new Vector3(10f, 3f, 0f)));
        f.Step();

        // The excess over 60 is 20 degrees, and 2% of it, 0.4, goes in one step.
        Assert.Equal(79.6f, Fov(f), 4);
        var offset = Offset(f);
        // A circle in 8 s is 45 degrees a second, or 0.9 degrees in 0.02 s.
        float a = 0.9f * Angles.DegToRad;
        Assert.Equal(10f * MathF.Cos(a), offset.X, 3);
        Assert.Equal(3f, offset.Y, 4);
        Assert.Equal(10f * MathF.Sin(a), offset.Z, 3);
        Assert.Equal(0.157f, offset.Z, 3);
    }

    [Fact]
    public void The_camera_circles_in_eight_seconds_keeping_distance_height_and_its_view_of_the_target()
    {
        using var f = new GameFixture(Scene(95f, new Vector3(0f, 4f, -12f)));
        // Look at the target from the start, as a menu camera would.
        var camera = f.Object("Camera").Placement;
        var toTarget = Vector3.Normalize(-Offset(f));
        // Yaw 0 looks along +Z and a positive pitch looks down, hence the minus sign. From (0, 4,
        // -12) this gives yaw 0 and pitch about 18.4 degrees.
        float yaw = MathF.Atan2(toTarget.X, toTarget.Z) * Angles.RadToDeg;
        float pitch = MathF.Asin(-toTarget.Y) * Angles.RadToDeg;
        camera.Rotation = Angles.FromEuler(new Vector3(pitch, yaw, 0f));
        Assert.Equal(1f, Vector3.Dot(camera.Forward, toTarget), 4);

        var start = Offset(f);
        f.Run(2.0);
        var quarter = Offset(f);
        // Turning by -90 degrees about up carries (0, 4, -12) to (12, 4, 0).
        Assert.Equal(12f, quarter.X, 2);
        Assert.Equal(0f, quarter.Z, 2);
        Assert.Equal(4f, quarter.Y, 3);
        Assert.Equal(1f, Vector3.Dot(camera.Forward, Vector3.Normalize(-quarter)), 4);

        // With the first 2 s this makes 8 s, one full circle, so the offset must be back where it
        // began.
        f.Run(6.0);
        Assert.Equal(start.X, Offset(f).X, 2);
        Assert.Equal(start.Z, Offset(f).Z, 2);
        // 35 degrees too wide shrinks by 2% a step: 0.01 degrees are left after 400 steps.
        Assert.InRange(Fov(f), 60f, 60.02f);
    }

    /// <summary>
    /// 60 is the limit itself and 50 lies below it: the easing only narrows, so 50 must not be
    /// widened to 60. The comparison is exact.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(60f)]
    public void A_field_of_view_of_sixty_or_less_is_left_alone(float fov)
    {
        using var f = new GameFixture(Scene(fov, new Vector3(10f, 3f, 0f)));
        f.Run(3);
        Assert.Equal(fov, Fov(f));
    }

    [Fact]
    public void A_step_of_one_second_eases_all_the_way_at_once()
    {
        // Scaled to a step fifty times as long, 2% becomes the whole excess and 0.9 degrees
        // becomes 45, so the field of view lands on exactly 60 without overshooting.
        using var f = new GameFixture(Scene(80f, new Vector3(10f, 3f, 0f)), physicsStep: 1f);
        f.Step();
        Assert.Equal(60f, Fov(f));
        var offset = Offset(f);
        Assert.Equal(10f * MathF.Cos(45f * Angles.DegToRad), offset.X, 3);
        Assert.Equal(10f * MathF.Sin(45f * Angles.DegToRad), offset.Z, 3);
    }

    [Fact]
    public void Each_step_turns_about_where_the_target_is_now_without_following_it_otherwise()
    {
        using var f = new GameFixture(Scene(60f, new Vector3(10f, 3f, 0f)));
        f.Step();
        var cameraBefore = f.Object("Camera").Placement.Position;
        var target = f.Object("Target").Placement;
        target.Position += new Vector3(4f, 0f, 0f);
        f.Step();

        var pivot = target.Position;
        // The expected place turns the old camera position about the moved target. The camera is
        // not carried along by the 4 m, so its distance to the target changes.
        var expected = pivot + Vector3.Transform(cameraBefore - pivot, Quaternion.CreateFromAxisAngle(-Vector3.UnitY, 0.9f * Angles.DegToRad));
        Assert.True(Vector3.Distance(expected, f.Object("Camera").Placement.Position) < 1e-3f);
    }

    [Fact]
    public void Without_a_target_the_scene_is_refused_and_when_its_target_is_gone_the_camera_stays_and_says_so_once()
    {
        var refused = Assert.Throws<SceneDataException>(() => new GameFixture(Scene(80f, new Vector3(10f, 3f, 0f), withTarget: false)));
        Assert.Equal("camera-orbit._target", refused.Field);

        using var f = new GameFixture(Scene(80f, new Vector3(10f, 3f, 0f)));
        f.Engine.Destroy(f.Object("Target"));
        // The first step without a target comes before the position is read; the following second
        // must then leave it unchanged. Over all these steps the warning appears once, while the
        // field of view goes on easing, as that needs no target.
        f.Step();
        var before = f.Object("Camera").Placement.Position;
        f.Run(1);
        Assert.Equal(before, f.Object("Camera").Placement.Position);
        Assert.Equal(1, f.Warnings("no _target"));
        Assert.True(Fov(f) < 80f);
    }

    [Fact]
    public void The_menu_camera_circles_the_showcase_car_and_settles_on_sixty_degrees()
    {
        var catalog = LastDropGame.OpenCatalog();
        var log = new Log();
        using var data = new ScratchDirectory("menu-orbit");
        var engine = LastDropGame.CreateEngine(catalog, data.Path, log, seed: 1);
        engine.LoadSceneNow(0);
        var camera = engine.FindPath("Main Camera")!;
        var stage = engine.FindPath("Stage")!.Placement.Position;
        Assert.NotNull(engine.FindPath("Showcase Car"));
        float wide = camera.GetComponent<Camera>()!.FieldOfView;
        Assert.True(wide > 60f);
        var start = camera.Placement.Position - stage;

        // Half of the eight-second circle: the horizontal offset from the stage changes sign and
        // the height stays.
        engine.RunFor(4.0);
        var half = camera.Placement.Position - stage;
        Assert.Equal(-start.X, half.X, 2);
        Assert.Equal(-start.Z, half.Z, 2);
        Assert.Equal(start.Y, half.Y, 3);

        // After 12 s in all, 600 steps, the excess has shrunk to about 0.000005 of its start, well
        // inside the 0.01 allowed.
        engine.RunFor(8.0);
        Assert.InRange(camera.GetComponent<Camera>()!.FieldOfView, 60f, 60.01f);
    }
}
