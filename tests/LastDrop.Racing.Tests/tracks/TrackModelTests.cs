/*
 * Checks the values a TrackModel holds after being built straight from a TrackBuilder filled in by
 * hand. Two helpers supply a fresh closed loop or open straight on each call, so a test may alter
 * its design before handing it over. The model is then only read: trouble with the grid or finish
 * shows up in GridError, FinishError or SlotsAtFinish and is not thrown.
 */
using System.Numerics;
using LastDrop.Racing.Tracks;

namespace LastDrop.Racing.Tests.Tracks;

// The track worked out from its data alone, with no engine: the grid, the finish and the trouble kept for later.
public class TrackModelTests
{
    // A loop of about 560 m, the finish 35 m ahead of the pole.
    private static TrackBuilder Loop() => new()
    {
        Points = [new(0, 0, 0), new(0, 0, 120), new(30, 0, 170), new(90, 0, 175), new(130, 0, 130), new(130, 0, 20), new(100, 0, -40), new(30, 0, -40)],
        Closed = true,
        GridDistance = 40f,
        FinishDistance = 5f,
    };

    // A straight 100 m road that ends at both ends.
    private static TrackBuilder Straight(float grid, float finish) => new()
    {
        Points = [new(0, 0, 0), new(0, 0, 100)],
        Closed = false,
        Width = 10f,
        GridDistance = grid,
        FinishDistance = finish,
    };

    [Theory]
    [InlineData(0, 6, 40f)]
    [InlineData(4, 6, 40f)]
    [InlineData(12, 12, 69f)]
    [InlineData(40, 40, 209f)]
    public void A_field_longer_than_the_room_before_the_finish_moves_up_the_road_and_the_race_grows_with_it(int cars, int slots, float pole)
    {
        var model = new TrackModel(Loop(), cars);

        Assert.Null(model.GridError);
        // Fewer than six cars still get six slots, as the rows for 0 and 4 show.
        Assert.Equal(slots, model.Slots.Count);
        // Between 12 and 40 slots the pole goes from 69 m to 209 m, 5 m for each added slot.
        Assert.Equal(pole, model.Slots[0].Distance, 3);
        // The pole has the larger distance, so the difference is negative and Wrap adds a loop: 5
        // - 40 gives the length less 35 m.
        Assert.Equal(model.Path.Wrap(model.FinishAt - pole), model.RaceDistance, 3);
        Assert.Empty(model.SlotsAtFinish);
        foreach (var slot in model.Slots)
        {
            float behindFinish = model.Path.Wrap(slot.Distance - model.FinishAt);
            Assert.True(behindFinish >= 10f - 1e-3f, $"slot {slot.Index + 1} stands {behindFinish:0.#} m past the finish");
            Assert.Equal(slot.Index % 2 == 0 ? -2.5f : 2.5f, slot.Offset);
        }
    }

    [Theory]
    [InlineData(300f, 80f, "grid slot 1 falls at 300 m", null)]
    [InlineData(50f, 180f, null, "FinishDistance 180 is off the road (0 to 100 m")]
    [InlineData(50f, -20f, null, null)]
    public void An_open_road_keeps_what_falls_off_its_ends_for_the_builder_to_say(float grid, float finish, string? gridError, string? finishError)
    {
        var model = new TrackModel(Straight(grid, finish), 0);

        Assert.Equal(gridError is null, model.GridError is null);
        Assert.Equal(finishError is null, model.FinishError is null);
        // A null expectation becomes an empty prefix, which matches anything; the two null checks
        // above decide those rows.
        Assert.StartsWith(gridError ?? "", model.GridError ?? "", StringComparison.Ordinal);
        Assert.StartsWith(finishError ?? "", model.FinishError ?? "", StringComparison.Ordinal);
        if (finishError is null)
        {
            // A negative finish counts back from the road's end: -20 on 100 m gives 80.
            Assert.Equal(finish < 0f ? 100f + finish : finish, model.FinishAt, 3);
        }
    }

    [Fact]
    public void A_slot_on_or_past_the_finish_line_is_named()
    {
        var design = Loop();
        // Puts the pole 7 m past the 5 m finish, within the 8 m checked below.
        design.GridDistance = 12f;
        var model = new TrackModel(design, 0);

        Assert.Contains(model.SlotsAtFinish, s => s.Index == 0);
        Assert.All(model.SlotsAtFinish, s => Assert.True(MathF.Min(model.Path.Wrap(s.Distance - model.FinishAt), model.Path.Wrap(model.FinishAt - s.Distance)) < 8f));
    }

    [Fact]
    public void The_ground_lies_below_the_lowest_barrier_foot()
    {
        var design = Loop();
        design.Points[3] = new Vector3(90, -6, 175);
        design.GroundDrop = 0.5f;
        var model = new TrackModel(design, 0);

        float lowest = model.Path.Frames.ToArray().Min(f => MathF.Min(f.PointAt(-f.Width * 0.5f - 4f).Y, f.PointAt(f.Width * 0.5f + 4f).Y));
        Assert.Equal(lowest - 0.5f, model.GroundLevel, 4);
        // Had the lowered point been ignored, the ground would lie near -0.5 m and still match the
        // line above.
        Assert.True(model.GroundLevel < -5.5f);
    }
}
