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

    private static SceneView View(Vector3 position, Vector3 euler)
    {
        var camera = new Camera { FieldOfView = 60f };
        var world = Matrix4x4.CreateFromQuaternion(Angles.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var view = new SceneView();
        view.Set(camera, world, 1280, 720);
        return view;
    }
}
