using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>The view through the main camera: what is ahead, right, up and behind on screen.</summary>
public sealed class SceneViewTests
{
    [Theory]
    [InlineData(0, 0, 10, 640, 360)]
    [InlineData(1, 0, 10, 640 + 62.35, 360)]   // +X is on the right of a camera looking along +Z
    [InlineData(0, 1, 10, 640, 360 - 62.35)]   // +Y is up
    [InlineData(0, 5.7735, 10, 640, 0)]        // the top edge of a 60-degree view
    public void World_points_project_as_a_player_expects(float x, float y, float z, float px, float py)
    {
        var view = View(Vector3.Zero, Vector3.Zero);

        Assert.True(view.Project(new Vector3(x, y, z), out var pixel));
        Assert.InRange(pixel.X, px - 0.5f, px + 0.5f);
        Assert.InRange(pixel.Y, py - 0.5f, py + 0.5f);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project_and_a_turned_camera_sees_along_its_forward()
    {
        var view = View(new Vector3(5, 2, 5), new Vector3(0, 90, 0));

        // Yawed 90 degrees the camera looks along +X; its right is then -Z.
        Assert.True(view.Project(new Vector3(15, 2, 5), out var ahead));
        Assert.InRange(ahead.X, 639.5f, 640.5f);
        Assert.True(view.Project(new Vector3(15, 2, 4), out var right));
        Assert.True(right.X > ahead.X);
        Assert.False(view.Project(new Vector3(-5, 2, 5), out _));
        Assert.Equal(5f, view.Position.X, 3);
    }

    [Theory]
    [InlineData(0, 0, 50, 1, 500, true)]        // straight ahead
    [InlineData(0, 0, -50, 1, 500, false)]      // behind
    [InlineData(0, 0, -50, 60, 500, true)]      // behind, but big enough to reach round the camera
    [InlineData(0, 0, 600, 1, 500, false)]      // beyond the reach
    [InlineData(0, 0, 600, 150, 500, true)]     // beyond it, but reaching back within it
    [InlineData(-80, 0, 50, 1, 500, false)]     // well off the left edge of the view
    [InlineData(-80, 0, 50, 30, 500, true)]     // off it, but overlapping the edge
    [InlineData(70, 0, 50, 1, 500, false)]      // well off the right edge
    [InlineData(0, 60, 50, 1, 500, false)]      // above the view
    [InlineData(0, 0, 0.01, 0.001, 500, false)] // nearer than the near plane
    public void Only_what_may_show_within_the_reach_is_kept(float x, float y, float z, float radius, float reach, bool kept)
    {
        var view = View(Vector3.Zero, Vector3.Zero);

        Assert.Equal(kept, view.MaySee(new Vector3(x, y, z), radius, reach));
    }

    [Fact]
    public void A_turned_camera_keeps_what_lies_along_its_own_forward()
    {
        var view = View(new Vector3(5, 2, 5), new Vector3(0, 90, 0));

        Assert.True(view.MaySee(new Vector3(40, 2, 5), 1f, 1000f));
        Assert.False(view.MaySee(new Vector3(5, 2, 40), 1f, 1000f));
        Assert.False(view.MaySee(new Vector3(-30, 2, 5), 1f, 1000f));
    }

    private static SceneView View(Vector3 position, Vector3 euler)
    {
        var camera = new Camera { FieldOfView = 60f };
        var world = Matrix4x4.CreateFromQuaternion(Angles.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var view = new SceneView();
        view.Set(camera, world, 1280, 720);
        return view;
    }
}
