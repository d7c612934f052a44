using System.Globalization;
using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// The fuel balance as a person meets it: every track raced headless by the autopilot driving
/// like a person (a share of the full pace, late reactions, a wandering hand) that takes only
/// the pickups on its line, over several seeds. One table per track, one row per pace: wins,
/// finish time, pickups taken and fuel left at the finish (or how far a dry tank got).
/// </summary>
public static class BalanceReport
{
    public static readonly string[] Tracks = ["TRACK_1", "TRACK_2", "TRACK_3", "SPECIAL_4"];

    public static readonly float[] Paces = [0.5f, 0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1f];

    // Longer than any race can last on one tank and every pickup.
    private const double RaceLimit = 200;

    public static void Print(TextWriter output, int seeds, IReadOnlyList<string> tracks, int opponents = 0, IReadOnlyList<float>? paces = null, Difficulty difficulty = Difficulty.Normal)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var scene in tracks)
        {
            float length = 0f;
            int pickups = 0;
            var rows = new List<string>();
            foreach (float pace in paces ?? Paces)
            {
                var results = new List<Result>();
                for (int seed = 1; seed <= seeds; seed++)
                {
                    var r = Race(scene, seed, pace, opponents, difficulty);
                    length = r.RaceDistance;
                    pickups = r.PickupsThere;
                    results.Add(r);
                }

                var won = results.Where(r => r.Won).ToList();
                var lost = results.Where(r => !r.Won).ToList();
                rows.Add(string.Format(inv, "| {0,4:0.00} | {1}/{2} | {3,-11} | {4,-9} | {5,-11} | {6,-12} |",
                    pace,
                    won.Count,
                    results.Count,
                    won.Count == 0 ? "-" : Spread(won.Select(r => r.Time), "0"),
                    Spread(results.Select(r => (double)r.Pickups), "0"),
                    won.Count == 0 ? "-" : Spread(won.Select(r => (double)r.FuelLeft), "0"),
                    lost.Count == 0 ? "-" : Spread(lost.Select(r => 100.0 * r.Reached), "0") + " %"));
            }

            output.WriteLine(string.Format(inv, "{0}, {4}: race {1:0} m, {2} pickups on the road{3}", scene, length, pickups, opponents > 0 ? string.Format(inv, ", {0} opponents", opponents) : "", RaceDifficulty.Word(difficulty)));
            output.WriteLine("| pace | wins | finish (s) | pickups | fuel left | dry at      |");
            output.WriteLine("| ---: | :--: | ---------- | ------- | --------- | ----------- |");
            foreach (var row in rows)
            {
                output.WriteLine(row);
            }

            output.WriteLine();
        }
    }

    /// <summary>One race: the outcome, and where the player's car got to.</summary>
    public static Result Race(string scene, int seed, float pace, int opponents = 0, Difficulty difficulty = Difficulty.Normal, uint? trackSeed = null, bool seekPickups = false)
    {
        using var run = new RaceRun(scene, seed, pace, seekPickups: seekPickups, opponents: opponents, difficulty: difficulty, trackSeed: trackSeed);
        var engine = run.Engine;
        var track = engine.FindComponent<TrackBuilder>()!;
        var line = track.Line!;
        var player = engine.FindAllWithTag("Player").Select(o => o.GetComponent<VehicleController>()).First(c => c is not null)!;
        int pickupsThere = engine.Each<FuelAdder>().Count;
        float at = line.NearestDistance(player.Placement.Position);
        float driven = 0f;
        long steps = (long)(RaceLimit / engine.Time.PhysicsStep);
        for (long i = 0; i < steps; i++)
        {
            engine.StepFrame();
            float now = line.NearestDistance(player.Placement.Position, at);
            driven += line.Ahead(at, now);
            at = now;
            if (engine.FindPath("Canvas/Race Won") is not null)
            {
                return new Result(true, engine.Time.SceneTime, pickupsThere - engine.Each<FuelAdder>().Count, FuelManager.init?.fuel ?? 0f, 1f, track.RaceDistance, pickupsThere);
            }

            if (engine.FindPath("Canvas/Race Lost") is not null)
            {
                break;
            }
        }

        return new Result(false, engine.Time.SceneTime, pickupsThere - engine.Each<FuelAdder>().Count, 0f, Math.Clamp(driven / track.RaceDistance, 0f, 1f), track.RaceDistance, pickupsThere);
    }

    private static string Spread(IEnumerable<double> values, string format)
    {
        var list = values.ToList();
        double low = list.Min();
        double high = list.Max();
        var inv = CultureInfo.InvariantCulture;
        return Math.Abs(high - low) < 0.5 ? low.ToString(format, inv) : low.ToString(format, inv) + "–" + high.ToString(format, inv);
    }

    /// <summary>How a race went: won or not, when, pickups taken, fuel left at the finish, share of the race driven.</summary>
    public readonly record struct Result(bool Won, double Time, int Pickups, float FuelLeft, float Reached, float RaceDistance, int PickupsThere);
}
