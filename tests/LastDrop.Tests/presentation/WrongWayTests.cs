using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Tests.Flow;
using static LastDrop.Tests.Presentation.HudRace;

namespace LastDrop.Tests.Presentation;

public sealed class WrongWayWatchTests
{
    private const float Step = 0.02f;

    // Each stretch: the car's heading off the road's direction (degrees), its speed along the
    // road (m/s, negative the wrong way) and how long it lasts (s).
    [Theory]
    [InlineData("180 0 1.5", true)]                 // stopped facing backwards
    [InlineData("180 0 1.46", false)]               // not quite long enough
    [InlineData("180 -12 1.6", true)]               // driving the wrong way
    [InlineData("130 -5 1.6", true)]                // well off the road's direction
    [InlineData("110 -5 3", false)]                 // across the road more than against it
    [InlineData("180 15 3", false)]                 // sliding on the right way after a spin
    [InlineData("0 -6 3", false)]                   // reversing, facing the right way
    [InlineData("180 0 1.0|0 0 0.1|180 0 1.0", false)]  // two spins, each round again within 1.5 s
    [InlineData("180 0 1.0|100 0 0.6|180 0 0.4", false)] // across the road a while: that time does not count
    [InlineData("180 0 1.0|100 0 0.6|180 0 0.5", true)]  // nor does it start the count again
    [InlineData("180 0 1.6|100 0 2", true)]         // once on, a car across the road is still told
    [InlineData("180 0 1.6|80 0 0.02", false)]      // facing within a right angle clears it at once
    [InlineData("180 0 1.6|0 0 0.02|180 0 1.4", false)] // and the next time starts from nothing
    [InlineData("-150 -3 1.6", true)]               // either way round
    public void It_comes_on_after_facing_the_wrong_way_for_a_while_and_goes_once_facing_the_right_way(string stretches, bool on)
    {
        var watch = new WrongWayWatch();
        var road = Vector3.UnitZ;
        foreach (var stretch in stretches.Split('|'))
        {
            var part = stretch.Split(' ').Select(float.Parse).ToArray();
            float yaw = part[0] * Angles.DegToRad;
            var heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var velocity = road * part[1];
            int steps = (int)MathF.Round(part[2] / Step);
            for (int i = 0; i < steps; i++)
            {
                watch.Step(heading, velocity, road, Step);
            }
        }

        Assert.Equal(on, watch.On);
    }

    // Heading +Z with +X to its right; the arrow's turn is counter-clockwise on screen.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, -90f)]
    [InlineData(-1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(1f, 0f, -1f, -135f)]
    [InlineData(-1f, 5f, 1f, 45f)]      // climbing: only the view from above counts
    public void The_arrow_points_along_the_road_as_the_driver_sees_it(float x, float y, float z, float degrees)
    {
        float turn = WrongWayWatch.ArrowDegrees(Vector3.UnitZ, Vector3.UnitX, new Vector3(x, y, z));
        Assert.Equal(degrees, MathF.Abs(degrees) == 180f ? MathF.Abs(turn) : turn, 3);
    }
}

// The warning reads the race manager's class-wide init.
public sealed class WrongWayWarningTests
{
    private const string Car = "Player Car";

    [Fact]
    public void Turned_round_it_shows_after_a_second_and_a_half_of_racing_and_the_label_text_says_so()
    {
        using var race = new HudRace();
        var warning = Warning(race);
        race.Step();
        Face(race, LoopGrid + 20, 180f);
        race.Engine.RunFor(1.4);
        Assert.False(warning.Showing);
        Assert.Equal("", Label(race));

        race.Engine.RunFor(0.14);
        Assert.True(warning.Showing);
        Assert.Equal(WrongWayWarning.Words, Label(race));
        Assert.Contains(race.Fixture.Events.Texts, t => t.Object == "Wrong Way Text" && t.Text == WrongWayWarning.Words);
        Assert.True(race.Hud.Find("Wrong Way/Arrow")!.ActiveSelf);
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(1.3, false)]
    [InlineData(1.6, true)]
    public void A_spin_that_comes_round_again_within_the_time_says_nothing(double backwardsFor, bool shown)
    {
        using var race = new HudRace();
        var warning = Warning(race);
        race.Step();
        // Round through the wrong way and back to the right way, twice.
        for (int spin = 0; spin < 2; spin++)
        {
            Face(race, LoopGrid + 20, 180f);
            race.Engine.RunFor(backwardsFor);
            bool seen = warning.Showing;
            Face(race, LoopGrid + 20, 0f);
            race.Step();
            Assert.Equal(shown, seen);
            Assert.False(warning.Showing);
        }

        Assert.Equal(shown, race.Fixture.Events.Texts.Any(t => t.Object == "Wrong Way Text" && t.Text == WrongWayWarning.Words));
    }

    [Fact]
    public void The_reset_key_puts_the_car_back_facing_the_right_way_and_that_clears_it()
    {
        using var race = new HudRace();
        var warning = Warning(race);
        race.Step();
        Face(race, LoopGrid + 20, 160f);
        race.Engine.RunFor(2);
        Assert.True(warning.Showing);

        race.Engine.Input.Press(Key.R);
        race.Step(2);
        Assert.False(warning.Showing);
        Assert.Equal("", Label(race));
        Assert.False(race.Hud.Find("Wrong Way/Arrow")!.ActiveSelf);
        var car = race.Fixture.Object(Car).Placement;
        var line = race.Track.Line!;
        Assert.True(Vector3.Dot(car.Forward, line.TangentAt(line.NearestDistance(car.Position))) > 0.95f);
    }

    [Fact]
    public void Once_the_race_is_over_it_goes_and_stays_gone()
    {
        using var race = new HudRace();
        var warning = Warning(race);
        race.Step();
        Face(race, LoopGrid + 20, 180f);
        race.Engine.RunFor(2);
        Assert.True(warning.Showing);

        GameManager.init.GameOver();
        race.Step();
        Assert.False(warning.Showing);
        race.Engine.RunFor(2);
        Assert.False(warning.Showing);
        Assert.Equal("", Label(race));
    }

    private static WrongWayWarning Warning(HudRace race) => race.Hud.Find("Wrong Way")!.GetComponent<WrongWayWarning>()!;

    private static string Label(HudRace race) => race.Label("Wrong Way/Wrong Way Text");

    // Stands the player's car still on the road at a distance, turned from the road's direction.
    private static void Face(HudRace race, float distance, float degrees)
    {
        var body = race.Body(Car);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Angles.DegToRad);
        body.Teleport(race.Track.WorldPoint(distance, -4f, 0.6f), race.Track.WorldRotation(distance, level: true) * turn, stop: true);
    }
}
