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

// --compare prints only the game / bare physics comparison.
if (args.Length > 0 && args[0] == "--compare")
{
    SideBySide.Print(Console.Out, args.Length > 2 && args[1] == "--scene" ? args[2] : "TRACK_1");
    return 0;
}

// --balance races every track at a range of human-like paces and prints the fuel balance.
if (args.Length > 0 && args[0] == "--balance")
{
    // Optional: --seeds N (default 3), --track NAME (default every track), --opponents N (default
    // each track's own field), --pace P (default every pace of the table).
    int seeds = 3;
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
    }

    BalanceReport.Print(Console.Out, seeds, tracks, opponents, paces);
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(RaceBenchmarks).Assembly).Run(args);
return 0;
