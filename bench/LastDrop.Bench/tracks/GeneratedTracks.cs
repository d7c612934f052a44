using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using LastDrop.Bench.Vehicles;
using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Race;
using LastDrop.Racing.Tracks;

namespace LastDrop.Bench.Tracks;

/// <summary>
/// Validation of the track generator, as CI runs it: many seeds generated, each checked as the
/// game's own tracks are (its scene data, the track built without a warning, its length and
/// bends, no crossing, stones off the outside of bends and clear of pickups, pickups on the
/// road) and raced by the autopilot at full pace, which must win; a sample of them raced again
/// as a person would at 0.65 of the pace, taking only the pickups on the line, which must win
/// with at least 10 units of fuel left (the regular tracks' balance target). The race manager and
/// the fuel system are one instance each per process, so races run one at a time in a process,
/// and in several processes at once.
/// </summary>
public static class GeneratedTracks
{
    /// <summary>The balance target: a win at this pace with this much fuel left.</summary>
    public const float SamplePace = 0.65f;

    public const float FuelLeftAtLeast = 10f;

    /// <summary>The i-th seed checked: spread over the whole 32-bit range, the same on every run.</summary>
    public static uint SeedAt(int i) => TrackGenerator.Mix((uint)i * 2654435761u ^ 0xC1u);

    /// <summary>Checks <paramref name="count"/> seeds in <paramref name="workers"/> processes and prints the figures; returns the exit code.</summary>
    public static int Run(TextWriter output, int count, int sample, int workers)
    {
        var clock = Stopwatch.StartNew();
        var results = new List<JsonElement>();
        var failures = new List<string>();
        var processes = new List<Process>();
        string self = typeof(GeneratedTracks).Assembly.Location;
        for (int w = 0; w < workers; w++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in (string[])[self, "--generated-worker", w.ToString(CultureInfo.InvariantCulture), workers.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), sample.ToString(CultureInfo.InvariantCulture)])
            {
                start.ArgumentList.Add(arg);
            }

            processes.Add(Process.Start(start)!);
        }

        var reads = processes.Select(p => (Out: p.StandardOutput.ReadToEndAsync(), Err: p.StandardError.ReadToEndAsync())).ToList();
        for (int w = 0; w < workers; w++)
        {
            processes[w].WaitForExit();
            foreach (string line in reads[w].Out.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var doc = JsonDocument.Parse(line);
                results.Add(doc.RootElement.Clone());
            }

            if (processes[w].ExitCode != 0)
            {
                failures.Add($"worker {w} ended with {processes[w].ExitCode}: {reads[w].Err.Result.Trim()}");
            }
        }

        results.Sort((a, b) => a.GetProperty("i").GetInt32().CompareTo(b.GetProperty("i").GetInt32()));
        foreach (var r in results)
        {
            foreach (var problem in r.GetProperty("problems").EnumerateArray())
            {
                failures.Add($"seed {r.GetProperty("seed").GetUInt32()} ({r.GetProperty("code").GetString()}): {problem.GetString()}");
            }
        }

        var inv = CultureInfo.InvariantCulture;
        int checkedOk = results.Count(r => r.GetProperty("checked").GetBoolean());
        var won = results.Where(r => r.GetProperty("won").GetBoolean()).ToList();
        var sampled = results.Where(r => r.TryGetProperty("sample_won", out _)).ToList();
        var sampleWon = sampled.Where(r => r.GetProperty("sample_won").GetBoolean() && r.GetProperty("sample_fuel").GetDouble() >= FuelLeftAtLeast).ToList();
        string Range(IEnumerable<JsonElement> rows, string member, string format) =>
            rows.Any() ? $"{rows.Min(r => r.GetProperty(member).GetDouble()).ToString(format, inv)}–{rows.Max(r => r.GetProperty(member).GetDouble()).ToString(format, inv)}" : "-";

        output.WriteLine(string.Format(inv, "Generated tracks: {0} seeds in {1} processes, {2:0} s", count, workers, clock.Elapsed.TotalSeconds));
        // How near two stretches far apart along the road come is looked for out to twice the clearance.
        double nearest = results.Count == 0 ? 0 : results.Min(r => r.GetProperty("closest").GetDouble());
        output.WriteLine(string.Format(inv, "  generated:             {0}/{1}; race {2} m, tightest bend {3} m, stretches far apart along the road {4} m apart or more", results.Count, count, Range(results, "race", "0"), Range(results, "tightest", "0"), nearest.ToString("0", inv)));
        output.WriteLine(string.Format(inv, "  passed the checks:     {0}/{1}", checkedOk, count));
        output.WriteLine(string.Format(inv, "  won by --autopilot:    {0}/{1}; finish {2} s, fuel left {3}, pickups {4}", won.Count, count, Range(won, "time", "0"), Range(won, "fuel", "0"), Range(won, "pickups", "0")));
        output.WriteLine(string.Format(inv, "  sample at pace {0:0.00}:    {1}/{2} won with {3:0}+ fuel left; finish {4} s, fuel left {5}", SamplePace, sampleWon.Count, sampled.Count, FuelLeftAtLeast, Range(sampled.Where(r => r.GetProperty("sample_won").GetBoolean()), "sample_time", "0"), Range(sampled, "sample_fuel", "0")));
        foreach (string f in failures)
        {
            output.WriteLine("  FAILED " + f);
        }

        return failures.Count == 0 && results.Count == count && sampled.Count == Math.Min(sample, count) ? 0 : 1;
    }

    /// <summary>One worker: the seeds whose place is <paramref name="worker"/> modulo <paramref name="workers"/>, a JSON line each.</summary>
    public static int Work(TextWriter output, int worker, int workers, int count, int sample)
    {
        for (int i = worker; i < count; i += workers)
        {
            uint seed = SeedAt(i);
            var problems = new List<string>();
            var line = new Dictionary<string, object> { ["i"] = i, ["seed"] = seed, ["code"] = TrackCode.Shown(seed) };
            var track = TrackGenerator.Generate(seed);
            var m = track.Measure;
            line["race"] = m.RaceDistance;
            line["tightest"] = m.TightestRadius;
            line["closest"] = m.Closest;
            if (m.RaceDistance < TrackGenerator.ShortestRace || m.RaceDistance > TrackGenerator.LongestRace)
            {
                problems.Add($"a race of {m.RaceDistance:0} m");
            }

            if (m.TightestRadius < TrackGenerator.TightestRadius || m.Crosses || m.Closest < TrackGenerator.Clearance)
            {
                problems.Add($"a bend of {m.TightestRadius:0} m, crossing {m.Crosses}, closest {m.Closest:0} m");
            }

            try
            {
                problems.AddRange(CheckBuilt(seed));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                problems.Add(e.Message);
            }

            line["checked"] = problems.Count == 0;
            var full = BalanceReport.Race(MoreTracks.GeneratedScene, seed: 1 + i, pace: 1f, trackSeed: seed, seekPickups: true);
            line["won"] = full.Won;
            line["time"] = Math.Round(full.Time, 2);
            line["fuel"] = Math.Round(full.FuelLeft, 1);
            line["pickups"] = full.Pickups;
            if (!full.Won)
            {
                problems.Add($"the autopilot did not win ({100 * full.Reached:0} % of the race, {full.Pickups} pickups)");
            }

            if (i < sample)
            {
                var human = BalanceReport.Race(MoreTracks.GeneratedScene, seed: 1 + i, pace: SamplePace, trackSeed: seed);
                line["sample_won"] = human.Won;
                line["sample_time"] = Math.Round(human.Time, 2);
                line["sample_fuel"] = Math.Round(human.FuelLeft, 1);
                if (!human.Won || human.FuelLeft < FuelLeftAtLeast)
                {
                    problems.Add(human.Won
                        ? $"at pace {SamplePace} won with only {human.FuelLeft:0.0} fuel left"
                        : $"at pace {SamplePace} ran dry {100 * human.Reached:0} % of the way ({human.Pickups} of {human.PickupsThere} pickups)");
                }
            }

            line["problems"] = problems;
            output.WriteLine(JsonSerializer.Serialize(line));
            output.Flush();
        }

        return 0;
    }

    // The track as the game builds it: no warning or error, and its stones and pickups where the
    // game's own tracks have theirs.
    private static List<string> CheckBuilt(uint seed)
    {
        var problems = new List<string>();
        using var run = new RaceRun(MoreTracks.GeneratedScene, trackSeed: seed);
        foreach (var l in run.Lines.Lines.Where(l => l.Level != LogLevel.Info))
        {
            problems.Add($"{l.Level}: {l.Text}");
        }

        var track = run.Engine.FindComponent<TrackBuilder>() ?? throw new InvalidOperationException("no track was built");
        var path = track.Path ?? throw new InvalidOperationException("the track has no path");
        var line = track.Line ?? throw new InvalidOperationException("the track published no racing line");
        if (track.Boards.Count == 0)
        {
            problems.Add("no chevron board before any bend");
        }

        var pickups = run.Engine.Each<FuelAdder>().Select(p => line.NearestDistance(p.Object.Placement.Position)).ToList();
        foreach (var p in run.Engine.Each<FuelAdder>())
        {
            float d = line.NearestDistance(p.Object.Placement.Position);
            if (MathF.Abs(line.LateralOffset(p.Object.Placement.Position, d)) > line.HalfWidthAt(d))
            {
                problems.Add($"{p.Object.Name} is off the road");
            }
        }

        foreach (var stone in track.Placed.Where(p => p.Object.Tag == "Stone"))
        {
            for (float s = -60f; s <= 20f; s += 2f)
            {
                float c = path.At(path.Wrap(stone.Distance + s)).Curvature;
                if (MathF.Abs(c) > 1f / 200f && MathF.Sign(c) == -MathF.Sign(stone.Offset))
                {
                    problems.Add($"{stone.Object.Name} at {stone.Distance:0} m is on the outside of a {1f / MathF.Abs(c):0} m bend");
                    break;
                }
            }

            if (MathF.Abs(stone.Offset) < path.At(stone.Distance).Width * 0.5f)
            {
                float nearest = pickups.Min(d => MathF.Abs(line.Ahead(d, line.NearestDistance(stone.Object.Placement.Position))));
                if (nearest <= 60f)
                {
                    problems.Add($"{stone.Object.Name} stands {nearest:0} m from a pickup");
                }
            }
        }

        return problems;
    }
}
