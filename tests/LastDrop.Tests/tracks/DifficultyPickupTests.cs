using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Tests.Flow;

namespace LastDrop.Tests.Tracks;

/// <summary>Which pickups each track shows at each difficulty: more on the line when Relaxed, few and late when Hard.</summary>
public sealed class DifficultyPickupTests
{
    [Theory]
    [InlineData("TRACK_1", Difficulty.Relaxed, 5, 2)]
    [InlineData("TRACK_1", Difficulty.Normal, 4, 2)]
    [InlineData("TRACK_1", Difficulty.Hard, 3, 2)]
    [InlineData("TRACK_2", Difficulty.Relaxed, 6, 2)]
    [InlineData("TRACK_2", Difficulty.Normal, 4, 2)]
    [InlineData("TRACK_2", Difficulty.Hard, 3, 2)]
    [InlineData("TRACK_3", Difficulty.Relaxed, 6, 2)]
    [InlineData("TRACK_3", Difficulty.Normal, 4, 2)]
    [InlineData("TRACK_3", Difficulty.Hard, 3, 2)]
    [InlineData("SPECIAL_4", Difficulty.Relaxed, 8, 1)]
    [InlineData("SPECIAL_4", Difficulty.Normal, 5, 1)]
    [InlineData("SPECIAL_4", Difficulty.Hard, 4, 1)]
    public void A_track_loads_the_pickups_of_its_difficulty_on_the_road_within_the_race_and_clear_of_stones(string scene, Difficulty difficulty, int onLine, int offLine)
    {
        using var trial = new RaceTrial(scene, autopilot: false, difficulty: difficulty);
        using var normal = new RaceTrial(scene, autopilot: false);
        var path = trial.Track.Path!;
        var pickups = Pickups(trial);

        Assert.Equal(onLine, pickups.Count(p => MathF.Abs(p.Offset) < 1f));
        Assert.Equal(offLine, pickups.Count(p => MathF.Abs(p.Offset) >= 1f));
        float start = trial.Line.NearestDistance(trial.Track.Slots[0].Position);
        foreach (var (d, offset) in pickups)
        {
            Assert.True(MathF.Abs(offset) < path.At(d).Width * 0.5f, $"a pickup at {d:0} m is off the road ({offset:0.0} m across)");
            Assert.InRange(trial.Line.Ahead(start, d) is var ahead && ahead < 0 ? ahead + trial.Line.Length : ahead, 50f, trial.Track.RaceDistance - 50f);
        }

        // A stone on the road well clear of every pickup, whichever the race shows.
        foreach (var stone in trial.Track.Placed.Where(p => p.Object.Tag == "Stone" && MathF.Abs(p.Offset) < path.At(p.Distance).Width * 0.5f))
        {
            float nearest = pickups.Min(p => MathF.Abs(trial.Line.Ahead(p.Distance, stone.Distance)));
            Assert.True(nearest > 60f, $"{stone.Object.Name} stands {nearest:0} m from a pickup");
        }

        // Relaxed only adds to Normal's pickups. Hard has one beside the line wherever Normal
        // has, further out of the way of a car on the line (on either side).
        var usual = Pickups(normal);
        if (difficulty == Difficulty.Relaxed)
        {
            Assert.All(usual, p => Assert.Contains(pickups, q => MathF.Abs(q.Distance - p.Distance) < 1f && MathF.Abs(q.Offset - p.Offset) < 0.5f));
        }
        else if (difficulty == Difficulty.Hard)
        {
            Assert.All(usual.Where(p => MathF.Abs(p.Offset) >= 1f), p =>
                Assert.Contains(pickups, q => MathF.Abs(q.Distance - p.Distance) < 1f && MathF.Abs(q.Offset) > MathF.Abs(p.Offset)));
        }
    }

    private static List<(float Distance, float Offset)> Pickups(RaceTrial trial) =>
        trial.Engine.Each<FuelAdder>().Select(p => trial.OnTrack(p.Placement.Position)).ToList();
}
