namespace LastDrop.Racing.Tracks;

/// <summary>What a generated placement is: each is placed with the template and settings the game's own tracks use for it.</summary>
public enum PlacementKind
{
    /// <summary>A fuel pickup on the driving line.</summary>
    Pickup,

    /// <summary>A fuel pickup beside the line, for a driver who steers for it.</summary>
    SidePickup,

    /// <summary>A stone just off the road's edge (<see cref="GeneratedPlacement.Offset"/> metres beyond it, on its side); a row of them runs all round.</summary>
    RoadsideStone,

    /// <summary>One stone on the road, near its edge.</summary>
    RoadStone,
}

/// <summary>One thing a generated track places along its road: distance along the centreline (m), offset right of it (m), turn (degrees).</summary>
public sealed record GeneratedPlacement(PlacementKind Kind, double Distance, double Offset, double Yaw, string Name);

/// <summary>How much scenery a generated track has, and the seed of its scatter.</summary>
public sealed record GeneratedScenery(int Trees, int Rocks, int Hills, int Boards, bool GrandstandOnLeft, int Seed);

/// <summary>
/// What a generated track measures, from the generator's own sampling of its centreline: lap
/// length and race (m), its tightest bend's radius at the centreline (m), whether the centreline
/// crosses itself, how close two stretches far apart along it come (m), and its steepest grade.
/// </summary>
public sealed record TrackMeasure(double Length, double RaceDistance, double TightestRadius, bool Crosses, double Closest, double SteepestGrade, int Samples);

/// <summary>A track made from a seed (see <see cref="TrackGenerator"/>): everything its scene data needs.</summary>
/// <param name="Seed">The seed it was made from.</param>
/// <param name="Name">What it is called ("COPPER CREEK").</param>
/// <param name="Theme">Its look.</param>
/// <param name="Points">The centreline's control points, [x, y, z] in metres, a closed loop.</param>
/// <param name="Width">The road's width (m).</param>
/// <param name="FinishDistance">Where the finish line is along the centreline (m).</param>
/// <param name="GridDistance">Where the pole slot is (m); the race runs from it once round to the finish.</param>
/// <param name="Placements">Pickups and stones, in the order they are placed.</param>
/// <param name="Scenery">How much scenery.</param>
/// <param name="Measure">What the generator measured of it.</param>
public sealed record GeneratedTrack(
    uint Seed,
    string Name,
    TrackTheme Theme,
    IReadOnlyList<double[]> Points,
    double Width,
    double FinishDistance,
    double GridDistance,
    IReadOnlyList<GeneratedPlacement> Placements,
    GeneratedScenery Scenery,
    TrackMeasure Measure);

/// <summary>
/// The look of a generated track, in the colours scene data writes ("#rrggbb"): road, verges,
/// ground, kerbs, barriers, trees, rocks, hills, boards, grandstand, sky and sun, in the manner
/// of one of the game's own tracks.
/// </summary>
public sealed record TrackTheme(
    string Name,
    string Road,
    string Line,
    string Verge,
    string Verge2,
    string Ground,
    string Ground2,
    string Kerb,
    string Kerb2,
    string Barriers,
    string Barrier,
    string Barrier2,
    bool Pines,
    string Tree,
    string Tree2,
    string Trunk,
    string Rock,
    string Hill,
    string Hill2,
    double HillHeight,
    string Board,
    string Board2,
    string Stand,
    string Roof,
    string Sky,
    string SkyTop,
    string Sun,
    string Ambient,
    double SunIntensity,
    double SunPitch,
    double SunYaw)
{
    /// <summary>The looks a generated track may have, in a fixed order (a seed picks one by its place).</summary>
    public static IReadOnlyList<TrackTheme> All { get; } =
    [
        new("meadow", "#3d4045", "#f2f2eb", "#4d8f3d", "#579a45", "#54943f", "#5e9e4a", "#d91f1f", "#f5f5f5", "Wall", "#eeeeee", "#d02a2a", true, "#2e6b33", "#4d8c3d", "#6b4a2b", "#8c8780", "#4d803f", "#6b944d", 60, "#1a4dbf", "#ffd91a", "#9ea6b3", "#cc2626", "#9cc8ea", "#3d6fb0", "#fff6e6", "#6f7890", 1.0, 52, 35),
        new("desert", "#4b4845", "#f2efe8", "#c29a62", "#cba46a", "#cfa56b", "#d9b27c", "#d0402a", "#f2efe8", "Tyres", "#f2efe8", "#e0a020", false, "#5f7034", "#7d8c42", "#6a4a30", "#a86e48", "#b0764a", "#c98d5a", 90, "#c0392b", "#f5f0e6", "#b9a58a", "#e67e22", "#f3c995", "#4f86c9", "#ffd9a0", "#7a6a60", 1.05, 28, -60),
        new("autumn", "#3d4045", "#f2f2eb", "#6d7f3a", "#768a40", "#62773a", "#6f8240", "#d91f1f", "#f5f5f5", "Fence", "#dcdcd6", "#9aa8a2", false, "#c8582a", "#e3a032", "#4e3524", "#8c8780", "#6a6a3a", "#8a6a3a", 70, "#2c3e50", "#f1c40f", "#9ea6b3", "#2c6e49", "#f2a77a", "#46508f", "#ffb27a", "#6a5f78", 0.95, 18, 110),
        new("night", "#26242e", "#3de0ff", "#2f2850", "#352d5a", "#2a2142", "#31284f", "#ff3da0", "#3de0ff", "Wall", "#3de0ff", "#ff3da0", true, "#1f4a4a", "#2a6060", "#3a2a40", "#5a4a7a", "#2a1f45", "#3a2a5c", 110, "#ff3da0", "#3de0ff", "#4a4060", "#ff3da0", "#6a4c93", "#1c1030", "#b8a8ff", "#4a3f70", 0.8, 40, 150),
        new("alpine", "#3a3d44", "#f2f2eb", "#dfe6ea", "#e8eef1", "#e4eaee", "#eef2f4", "#2a5fd9", "#f5f5f5", "Fence", "#e8e8e8", "#2a5fd9", true, "#1f4d38", "#2b5e45", "#4a3626", "#7d8088", "#c9d3db", "#dde5eb", 120, "#2a5fd9", "#f5f5f5", "#a7afbb", "#2a5fd9", "#cfe3f2", "#4a7fc0", "#fffaf0", "#7d8799", 1.0, 35, -20),
    ];
}
