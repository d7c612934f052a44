/*
 * Builds roads with one bend each and checks the slow-down board planned for it, first as data and
 * then by driving. Road writes the track JSON, Bends pairs approaches with the expected action,
 * and the theory compares the planned board before a keyboard driver takes a car down the same
 * road. The driven part also runs where no board is expected, so a missing board has to be
 * justified by the car's speed and line. The last test covers boards switched off and a refused
 * setting.
 */
using System.Globalization;
using System.Numerics;
using LastDrop.Racing.Tests.Vehicles;
using LastDrop.Racing.Tracks;
using Xunit.Abstractions;

namespace LastDrop.Racing.Tests.Tracks;

/// <summary>Which bends get a chevron board, what it asks for, and that the car driven by it makes the bend.</summary>
public sealed class BendPlannerTests(ITestOutputHelper output)
{
    /// <summary>A road: a straight from a standing start, a right-hand bend of a radius through an angle, and a straight out.</summary>
    private static string Road(float straight, float radius, float degrees, bool withCar = true)
    {
        var points = new List<Vector3>();
        // Stops short of the straight's full length, because the bend's first point (i = 0) lies
        // exactly there and would otherwise be doubled.
        for (float z = 0f; z < straight; z += 20f)
        {
            points.Add(new Vector3(0f, 0f, z));
        }

        float turn = degrees * MathF.PI / 180f;
        // About one point per 8 m of arc and at least 4 steps: 22 m through 150 degrees is 57.6 m
        // of arc, giving 7 steps.
        int steps = Math.Max(4, (int)(radius * turn / 8f));
        for (int i = 0; i <= steps; i++)
        {
            float a = turn * i / steps;
            // The circle's centre lies at x = radius, level with the end of the straight, so the
            // arc starts at x = 0 heading along +Z and curves towards +X.
            points.Add(new Vector3(radius - (radius * MathF.Cos(a)), 0f, straight + (radius * MathF.Sin(a))));
        }

        var end = points[^1];
        // The arc's tangent at its last point, so the way out continues without a kink.
        var direction = new Vector3(MathF.Sin(turn), 0f, MathF.Cos(turn));
        for (int i = 1; i <= 10; i++)
        {
            points.Add(end + (direction * (20f * i)));
        }

        // Invariant formatting keeps a decimal comma of the machine's culture out of the JSON.
        string list = string.Join(", ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X:0.###}, 0, {p.Z:0.###}]")));
        return $$"""
            "Points": [{{list}}], "Closed": false, "Width": 12, "BarrierOffset": 4,
            "GridDistance": 30, "GridSize": 1, "FinishDistance": -30{{(withCar ? ", \"Grid\": [{\"ref\": \"Car\"}]" : "")}}
            """;
    }

    public static TheoryData<float, float, float, SlowDown?> Bends => new()
    {
        // Gentle, or short of room to gather speed: no board; longer straights into tighter bends ask for more.
        { 400f, 260f, 60f, null },
        { 40f, 40f, 90f, null },
        { 200f, 110f, 45f, SlowDown.Lift },
        { 350f, 150f, 45f, SlowDown.Brake },
        { 300f, 60f, 90f, SlowDown.HardBrake },
        { 600f, 30f, 120f, SlowDown.HardBrake },
        { 700f, 22f, 150f, SlowDown.HardBrake },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void A_bend_gets_the_board_its_approach_needs_and_the_car_driven_by_it_makes_the_bend(float straight, float radius, float degrees, SlowDown? expected)
    {
        using var t = new TrackScene(Road(straight, radius, degrees), VehicleFixture.CarJson("Car", "Player", Vector3.Zero, 0f, """, {"type": "player-driver"}"""));
        var boards = t.Track.Boards;
        string shown = string.Join("; ", boards.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Action} {b.BrakeTime} s at {b.BoardDistance:0} m for the bend at {b.BendStart:0}-{b.BendEnd:0} m ({b.ApproachSpeed * 3.6f:0} to {b.BendSpeed * 3.6f:0} km/h)")));
        output.WriteLine($"{straight} m into {radius} m: {(boards.Count == 0 ? "no board" : shown)}");
        Assert.Empty(t.Errors);
        if (expected is null)
        {
            Assert.Empty(boards);
        }
        else
        {
            var board = Assert.Single(boards);
            Assert.Equal(expected, board.Action);
            Assert.True(board.TurnsRight);
            // Passes for whole and half seconds: 1.5 doubles to 3 and comes back, while 1.3 would
            // come back as 1.5.
            Assert.Equal(board.BrakeTime, MathF.Round(board.BrakeTime * 2f) / 2f);
            // Comparing two booleans tests both directions: a lift has no brake time, and the
            // other actions have some. With the next check, a plain brake is left with 0.5 or 1
            // second.
            Assert.Equal(board.Action == SlowDown.Lift, board.BrakeTime == 0f);
            Assert.Equal(board.Action == SlowDown.HardBrake, board.BrakeTime > 1f);
            Assert.True(board.BoardDistance < board.Apex && board.Apex <= board.BendEnd, $"the board at {board.BoardDistance:0} m is not before the bend's apex at {board.Apex:0} m");
            Assert.InRange(board.Radius, radius * 0.85f, radius * 1.15f);
        }

        // The car itself, on full throttle and by the board, reaches the bend no faster than its
        // posted speed allows for and stays on the road through it.
        var car = VehicleFixture.CarOf(t.Engine, "Car");
        var line = t.Track.Line!;
        var driver = new KeyboardDriver(t.Engine, car, line, boards);
        // Half the arc past the straight; degrees * pi / 360 is half the angle in radians. 300 m
        // into 60 m through 90 degrees gives about 347 m.
        float apex = straight + (radius * degrees * MathF.PI / 360f);
        // Cornering speed from v² = grip * radius, with the grip taken as a sideways acceleration.
        float posted = MathF.Sqrt(t.Track.Chevrons.Grip * radius);
        // Negative means not there yet; the loop stores the speed once, at the first frame 5 m or
        // more into the bend.
        float atBend = -1f;
        float widest = 0f;
        // Ends 40 m before the line does, or after 90 simulated seconds, so a stuck car fails the
        // checks below instead of hanging the test.
        for (int i = 0; i < (int)(90f / t.Engine.Time.PhysicsStep) && driver.Distance < line.Length - 40f; i++)
        {
            driver.Step();
            t.Engine.StepFrame();
            float d = driver.Distance;
            if (atBend < 0f && d >= straight + 5f)
            {
                atBend = car.Speed;
            }

            if (d > straight && d < apex + 60f)
            {
                for (int w = 0; w < 4; w++)
                {
                    var contact = car.Wheel(w).ContactPoint;
                    widest = MathF.Max(widest, MathF.Abs(line.LateralOffset(contact, line.NearestDistance(contact, d))));
                }
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the car came into the bend at {atBend * 3.6f:0} km/h (posted {posted * 3.6f:0}), a wheel at most {widest:0.0} m off the middle"));
        Assert.True(atBend > 0f, "never got to the bend");
        Assert.True(atBend < posted * 1.25f, $"came into the bend at {atBend * 3.6f:0} km/h, posted {posted * 3.6f:0}");
        // 6 m is half the 12 m road, so a wheel may use the kerb but not go beyond it.
        Assert.True(widest < 6f + t.Track.KerbWidth, $"a wheel ran {widest:0.0} m off the middle of a 12 m road, past its kerbs");
    }

    [Fact]
    public void A_track_without_boards_asks_for_none_and_bad_board_settings_are_named()
    {
        // The settings are spliced in ahead of the "Closed" key, which Road writes once. This bend
        // gets a hard-brake board in the theory above, so its absence here comes from the setting.
        using var t = new TrackScene(Road(600f, 30f, 120f, withCar: false).Replace("\"Closed\"", "\"Chevrons\": {\"Show\": false}, \"Closed\"", StringComparison.Ordinal));
        Assert.Empty(t.Track.Boards);
        Assert.Null(t.Engine.FindPath("Track/Drawn/Board 1"));

        var error = TrackScene.LoadError(Road(600f, 30f, 120f, withCar: false).Replace("\"Closed\"", "\"Chevrons\": {\"Grip\": 0}, \"Closed\"", StringComparison.Ordinal));
        Assert.Contains("Chevrons.Grip", error.Message);
    }
}
