using BenchmarkDotNet.Running;
using LastDrop.Bench.Vehicles;

// --quick prints the headline numbers in seconds; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--quick")
{
    string scene = args.Length > 2 && args[1] == "--scene" ? args[2] : "TRACK_1";
    RaceReport.Print(Console.Out, scene);
    SideBySide.Print(Console.Out, scene);
    ColdRace.Print(Console.Out, null);
    return 0;
}

// --cold [GAME] times fresh game processes: the build next to the benchmark, or the given one.
if (args.Length > 0 && args[0] == "--cold")
{
    ColdRace.Print(Console.Out, args.Length > 1 ? args[1] : null);
    return 0;
}

// --compare [--scene NAME] [--opponents N] prints only the game / bare physics comparison.
if (args.Length > 0 && args[0] == "--compare")
{
    string scene = "TRACK_1";
    int field = 0;
    for (int i = 1; i + 1 < args.Length; i += 2)
    {
        if (args[i] == "--scene")
        {
            scene = args[i + 1];
        }
        else if (args[i] == "--opponents" && int.TryParse(args[i + 1], out int n))
        {
            field = n;
        }
    }

    SideBySide.Print(Console.Out, scene, field);
    return 0;
}

// --steady OPPONENTS RACES: races TRACK_1 that many times for 75 s each, nothing else (a steady load to profile).
if (args.Length > 2 && args[0] == "--steady" && int.TryParse(args[1], out int steadyField) && int.TryParse(args[2], out int races))
{
    for (int i = 0; i < races; i++)
    {
        using var run = new RaceRun("TRACK_1", seed: 1 + i, opponents: steadyField);
        Console.WriteLine($"race {i + 1}: 75 s in {run.Run(75).TotalSeconds:F2} s");
    }

    return 0;
}

// --scale [REPEATS] prints the step as the field and the track grow, one table row each.
if (args.Length > 0 && args[0] == "--scale")
{
    SideBySide.PrintScaling(Console.Out, args.Length > 1 && int.TryParse(args[1], out int repeats) && repeats > 0 ? repeats : 3);
    return 0;
}

// --big-track FACTOR [ASSETS] writes a copy of the game's assets with TRACK_1 that many times the size and prints its folder.
if (args.Length > 1 && args[0] == "--big-track" && int.TryParse(args[1], out int factor) && factor > 0)
{
    Console.WriteLine(BigTrack.Write("TRACK_1", factor, args.Length > 2 ? args[2] : null));
    return 0;
}

// --generated [COUNT] [--sample N] [--workers W]: the track generator's validation (see GeneratedTracks); exit 1 on any failure.
if (args.Length > 0 && args[0] == "--generated")
{
    int count = args.Length > 1 && int.TryParse(args[1], out int c) && c > 0 ? c : 200;
    int sample = 20;
    int workers = Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2));
    for (int i = 1; i + 1 < args.Length; i++)
    {
        if (args[i] == "--sample" && int.TryParse(args[i + 1], out int s) && s >= 0)
        {
            sample = s;
        }
        else if (args[i] == "--workers" && int.TryParse(args[i + 1], out int w) && w > 0)
        {
            workers = w;
        }
    }

    return LastDrop.Bench.Tracks.GeneratedTracks.Run(Console.Out, count, sample, workers);
}

if (args.Length > 4 && args[0] == "--generated-worker")
{
    var n = args[1..5].Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    return LastDrop.Bench.Tracks.GeneratedTracks.Work(Console.Out, n[0], n[1], n[2], n[3]);
}

// --balance races every track at a range of human-like paces and prints the fuel balance.
if (args.Length > 0 && args[0] == "--balance")
{
    // Optional: --seeds N (default 3), --track NAME (default every track), --opponents N (default
    // each track's own field), --pace P (default every pace of the table), --difficulty D (default
    // each of relaxed, normal and hard in turn).
    int seeds = 3;
    var difficulties = LastDrop.Racing.RaceDifficulty.All;
    int opponents = 0;
    float[]? paces = null;
    string[] tracks = BalanceReport.Tracks;
    for (int i = 1; i + 1 < args.Length; i += 2)
    {
        if (args[i] == "--seeds" && int.TryParse(args[i + 1], out int n) && n > 0)
        {
            seeds = n;
        }
        else if (args[i] == "--track")
        {
            tracks = [args[i + 1]];
        }
        else if (args[i] == "--opponents" && int.TryParse(args[i + 1], out int o) && o > 0)
        {
            opponents = o;
        }
        else if (args[i] == "--pace" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out float p))
        {
            paces = [p];
        }
        else if (args[i] == "--difficulty" && LastDrop.Racing.RaceDifficulty.TryParse(args[i + 1], out var d))
        {
            difficulties = [d];
        }
    }

    foreach (var difficulty in difficulties)
    {
        BalanceReport.Print(Console.Out, seeds, tracks, opponents, paces, difficulty);
    }

    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(RaceBenchmarks).Assembly).Run(args);
return 0;
