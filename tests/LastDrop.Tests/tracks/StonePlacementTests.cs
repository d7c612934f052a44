using LastDrop.Race;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Tracks;

/// <summary>Where the four tracks put their stones: never where a car running wide out of a bend meets one.</summary>
public class StonePlacementTests
{
    // The game's own tracks, and three made from seeds, whose boards, stones and pickups follow the same rules.
    public static TheoryData<string> Tracks => new() { "TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4", "RANDOM_6#7", "RANDOM_6#1234567", "RANDOM_6#20270103" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void No_stone_stands_on_the_outside_of_a_bend_and_none_on_the_road_sits_by_a_pickup(string scene)
    {
        using var trial = new RaceTrial(scene, autopilot: false);
        var path = trial.Track.Path!;
        var stones = trial.Track.Placed.Where(p => p.Object.Tag == "Stone").ToList();
        Assert.True(stones.Count >= 10);
        foreach (var stone in stones)
        {
            // The approach (60 m) and just past it: any bend tighter than 200 m turning away from the stone's side.
            for (float s = -60f; s <= 20f; s += 2f)
            {
                float c = path.At(path.Wrap(stone.Distance + s)).Curvature;
                Assert.False(MathF.Abs(c) > 1f / 200f && MathF.Sign(c) == -MathF.Sign(stone.Offset), $"{stone.Object.Name} at {stone.Distance:0} m, {stone.Offset:0.0} m across, is on the outside of a {1f / MathF.Abs(c):0} m bend {s:0} m from it");
            }
        }

        // A stone on the road well clear of the pickups, so taking one never means hitting the other.
        var pickups = trial.Engine.Each<FuelAdder>().Select(p => trial.OnTrack(p.Placement.Position).Distance).ToList();
        foreach (var stone in stones.Where(s => MathF.Abs(s.Offset) < path.At(s.Distance).Width * 0.5f))
        {
            float nearest = pickups.Min(d => MathF.Abs(trial.Line.Ahead(d, stone.Distance)));
            Assert.True(nearest > 60f, $"{stone.Object.Name} stands {nearest:0} m from a pickup");
        }
    }
}
