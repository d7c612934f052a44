/*
 * Checks Poses.WorldOf, which gives an object's world matrix for drawing at a fraction between the
 * last two physics steps: 0 is the previous pose, 1 the current one. Each test loads the same
 * scene, steps the engine and compares the matrix with the body's previous and current placement.
 * xUnit makes a new instance per test, so each has its own DesktopScenes, disposed afterwards.
 */
using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Where bodies and what they carry are drawn between physics steps.</summary>
public sealed class PosesTests : IDisposable
{
    private const string Scene = """
        [{ "name": "Faller", "position": [0, 20, 0], "components": [
              { "type": "rigid-body", "Mass": 1, "CanSleep": false, "AngularDamping": 0 },
              { "type": "box-collider", "Size": [1, 1, 1] } ],
           "children": [ { "name": "Rider", "position": [0, 1, 0], "scale": 2 } ] },
         { "name": "Lift", "position": [5, 0, 0], "components": [
              { "type": "rigid-body", "Kind": "Kinematic" },
              { "type": "box-collider", "Size": [1, 1, 1] } ] }]
        """;

    private readonly DesktopScenes _scenes = new();

    public void Dispose() => _scenes.Dispose();

    [Fact]
    public void A_falling_body_and_its_children_are_drawn_between_the_last_two_steps()
    {
        var engine = _scenes.Load(Scene);
        // Lets the body pick up speed, so that one more step moves it by a measurable distance.
        for (int i = 0; i < 10; i++)
        {
            engine.StepFrame();
        }

        var faller = engine.FindObject("Faller")!;
        var body = faller.GetComponent<RigidBody>()!;
        // Gives the last step a turn as well, so the rotation has something to blend.
        body.AngularVelocity = new Vector3(0, 3, 0);
        engine.StepFrame();
        Vector3 previous = body.PreviousPosition, current = faller.Placement.Position;
        // If the two positions were equal, the checks below would pass without any blending.
        Assert.True(previous.Y - current.Y > 0.01f, "the body should be falling");

        var half = Poses.WorldOf(faller, 0.5f);
        Assert.Equal((previous.Y + current.Y) / 2, half.Translation.Y, 4);
        var expectedTurn = Quaternion.Slerp(body.PreviousRotation, faller.Placement.Rotation, 0.5f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedTurn, Quaternion.CreateFromRotationMatrix(Normalised(half)))) > 0.9999f);
        Assert.Equal(previous.Y, Poses.WorldOf(faller, 0f).Translation.Y, 4);
        Assert.Equal(current.Y, Poses.WorldOf(faller, 1f).Translation.Y, 4);

        // The rider rides the drawn pose, with its own offset and scale.
        var rider = Poses.WorldOf(engine.FindObject("Rider")!, 0.5f);
        Assert.Equal(Vector3.Transform(new Vector3(0, 1, 0), half), rider.Translation);
        // The first row is the rider's X axis, whose length is its scale.
        Assert.Equal(2f, new Vector3(rider.M11, rider.M12, rider.M13).Length(), 3);
    }

    [Fact]
    public void A_teleported_body_and_a_kinematic_body_are_drawn_where_they_are()
    {
        var engine = _scenes.Load(Scene);
        engine.StepFrame();
        var faller = engine.FindObject("Faller")!;
        faller.Placement.Position = new Vector3(100, 5, 0);
        // Fraction 0 would give the previous step's position if the move were blended, so it is
        // the strictest one to ask for.
        Assert.Equal(new Vector3(100, 5, 0), Poses.WorldOf(faller, 0f).Translation);

        var lift = engine.FindObject("Lift")!;
        lift.Placement.Position = new Vector3(5, 1, 0);
        Assert.Equal(new Vector3(5, 1, 0), Poses.WorldOf(lift, 0f).Translation);
    }

    /// <summary>
    /// Strips scale and translation, leaving the pure rotation that CreateFromRotationMatrix
    /// expects. The rows are the axes, and none may have zero length.
    /// </summary>
    private static Matrix4x4 Normalised(Matrix4x4 m)
    {
        var x = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var y = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        var z = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }
}
