using System.Numerics;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>How much of the ghost shows beside the player's car, as the chase camera sees both.</summary>
public sealed class GhostCarTests
{
    // The car at the origin heading +Z, the camera behind and above it as the chase camera sits.
    private static readonly Vector3 Car = new(0f, 0.5f, 0f);
    private static readonly Vector3 Camera = new(0f, 2.5f, -7f);

    [Theory]
    [InlineData("on the car", 0f, 0f, 0f, 0f)]
    [InlineData("nose to its tail", 0f, 4.4f, 0f, 0f)]
    [InlineData("just behind it, in its lane", 0f, -3f, 0f, 0f)]
    [InlineData("between the camera and the car", 0f, -5f, 0f, 0f)]
    [InlineData("half a lane aside, behind it", 1.5f, -4f, 0f, 0f)]
    [InlineData("door to door", 2.1f, 0f, 0f, 0f)]
    [InlineData("alongside in the next lane", 3.8f, 0f, 0.85f, 1f)]
    [InlineData("a lane aside and behind", 3.5f, -3f, 0.3f, 0.9f)]
    [InlineData("a lane aside, a car length ahead", 3.5f, 5f, 0.6f, 1f)]
    [InlineData("two car lengths ahead in its lane", 0f, 8.6f, 1f, 1f)]
    [InlineData("far across the road", 12f, -3f, 1f, 1f)]
    [InlineData("behind the camera", 0f, -12f, 1f, 1f)]
    public void The_ghost_fades_out_near_the_car_and_never_stands_over_it(string where, float aside, float ahead, float least, float most)
    {
        float shown = GhostCar.Fade(new Vector3(aside, 0.5f, ahead), Car, Quaternion.Identity, Camera);

        Assert.True(shown >= least && shown <= most, $"{where}: {shown:0.00}, not {least}..{most}");
    }

    [Fact]
    public void The_cars_own_heading_decides_what_is_beside_and_what_is_ahead()
    {
        // Heading +X: a ghost 3.8 m off in Z is in the next lane, one 3.8 m off in X is on its tail.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var camera = new Vector3(-7f, 2.5f, 0f);

        Assert.True(GhostCar.Fade(new Vector3(0f, 0.5f, 3.8f), Car, turned, camera) > 0.85f);
        Assert.Equal(0f, GhostCar.Fade(new Vector3(3.8f, 0.5f, 0f), Car, turned, camera));
    }
}
