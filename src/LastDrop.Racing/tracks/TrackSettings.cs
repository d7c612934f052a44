using System.Numerics;
using LastDrop.Platform.Scenes;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tracks;

/// <summary>How the barriers beside the road look (they collide the same way whatever the look).</summary>
public enum BarrierStyle
{
    /// <summary>No barriers: cars can leave the road.</summary>
    None,

    /// <summary>A low wall painted in blocks of the two barrier colours.</summary>
    Wall,

    /// <summary>Dark tyre stacks with a band of the second colour.</summary>
    Tyres,

    /// <summary>A low wall with posts and a wire fence panel above it.</summary>
    Fence,
}

/// <summary>Where the striped kerbs are laid.</summary>
public enum KerbStyle
{
    None,

    /// <summary>Through bends tighter than the track's kerb radius, a little beyond each end.</summary>
    Corners,

    /// <summary>All along both edges.</summary>
    Everywhere,
}

/// <summary>
/// One object (or a row of them) placed by distance along the track and offset across it,
/// instantiated from a template when the track is built.
/// </summary>
public sealed partial class TrackPlacement
{
    /// <summary>What to place (built with the track, so it may not hold this track's own template).</summary>
    [SceneField("Template")]
    [CreatedWithOwner]
    public Template? Template;

    /// <summary>Distance along the centreline of the first copy, in metres.</summary>
    [SceneField("Distance")]
    public float Distance;

    /// <summary>Metres to the right of the centreline (negative: left).</summary>
    [SceneField("Offset")]
    public float Offset;

    /// <summary>Measure <see cref="Offset"/> outwards from the road edge on its side instead of from the centre.</summary>
    [SceneField("FromEdge")]
    public bool FromEdge;

    /// <summary>Height above the road surface.</summary>
    [SceneField("Height")]
    public float Height;

    /// <summary>Name of the placed object; numbered ("Name 2") when several are placed. Empty keeps the template's.</summary>
    [SceneField("Name")]
    public string Name = "";

    /// <summary>Tag for the placed object; empty keeps the template's.</summary>
    [SceneField("Tag")]
    public string Tag = "";

    /// <summary>Spacing between repeated copies in metres (0: a single copy).</summary>
    [SceneField("Every")]
    public float Every;

    /// <summary>Number of copies; with <see cref="Every"/> set, 0 fills the track (once round a loop, to the end otherwise).</summary>
    [SceneField("Count")]
    public int Count = 1;

    /// <summary>Repeated copies swap sides of the road in turn.</summary>
    [SceneField("Alternate")]
    public bool Alternate;

    /// <summary>Extra turn about the vertical, in degrees.</summary>
    [SceneField("Yaw")]
    public float Yaw;

    /// <summary>Keep the object upright (turned to the road's heading only) rather than tilted with slopes and banking.</summary>
    [SceneField("Level")]
    public bool Level = true;

    /// <summary>Up to this many metres of even spread along the road, the same on every build.</summary>
    [SceneField("Scatter")]
    public float Scatter;

    /// <summary>Up to this many metres of even spread across the road, the same on every build.</summary>
    [SceneField("ScatterAcross")]
    public float ScatterAcross;

    /// <summary>Uniform scale for the placed object (0 keeps the template's).</summary>
    [SceneField("Scale")]
    public float Scale;

    /// <summary>
    /// Copies that would stand on the outside of a bend (where a car runs wide, and the bend
    /// hides them) go to its inside instead: for obstacles.
    /// </summary>
    [SceneField("InsideOfBends")]
    public bool InsideOfBends;

    /// <summary>
    /// The difficulties ("relaxed", "normal", "hard") whose races have this placement, chosen as
    /// the track is built; empty places it at every difficulty. Fuel pickups differ this way.
    /// </summary>
    [SceneField("Difficulties")]
    public string[] Difficulties = [];

    /// <summary>True when a race at <paramref name="difficulty"/> has this placement.</summary>
    public bool IsFor(Difficulty difficulty) =>
        Difficulties.Length == 0 || Array.IndexOf(Difficulties, RaceDifficulty.Word(difficulty)) >= 0;
}

/// <summary>Decoration built around the track: trees, rocks, hills, boards and a grandstand. Nothing here collides.</summary>
public sealed partial class TrackScenery
{
    [SceneField("Trees")]
    public int Trees = 120;

    /// <summary>Conifers (stacked cones) rather than round broadleaf crowns.</summary>
    [SceneField("Pines")]
    public bool Pines = true;

    [SceneField("TreeColour")]
    public Rgba TreeColour = new(0.18f, 0.42f, 0.2f);

    [SceneField("TreeColour2")]
    public Rgba TreeColour2 = new(0.3f, 0.55f, 0.24f);

    [SceneField("TrunkColour")]
    public Rgba TrunkColour = new(0.42f, 0.29f, 0.17f);

    [SceneField("Rocks")]
    public int Rocks = 24;

    [SceneField("RockColour")]
    public Rgba RockColour = new(0.55f, 0.53f, 0.5f);

    /// <summary>Hills around the edge of the ground, hiding where it ends.</summary>
    [SceneField("Hills")]
    public int Hills = 14;

    [SceneField("HillColour")]
    public Rgba HillColour = new(0.3f, 0.5f, 0.25f);

    [SceneField("HillColour2")]
    public Rgba HillColour2 = new(0.42f, 0.58f, 0.3f);

    [SceneField("HillHeight")]
    public float HillHeight = 60f;

    /// <summary>Advertising boards just behind the barriers.</summary>
    [SceneField("Boards")]
    public int Boards = 10;

    [SceneField("BoardColour")]
    public Rgba BoardColour = new(0.1f, 0.3f, 0.75f);

    [SceneField("BoardColour2")]
    public Rgba BoardColour2 = new(1f, 0.85f, 0.1f);

    /// <summary>A grandstand with a crowd beside the finish line.</summary>
    [SceneField("Grandstand")]
    public bool Grandstand = true;

    /// <summary>The grandstand stands left of the road (else right).</summary>
    [SceneField("GrandstandOnLeft")]
    public bool GrandstandOnLeft = true;

    [SceneField("StandColour")]
    public Rgba StandColour = new(0.62f, 0.65f, 0.7f);

    [SceneField("RoofColour")]
    public Rgba RoofColour = new(0.8f, 0.15f, 0.15f);

    /// <summary>Nearest and farthest distance of trees and rocks beyond the barriers, in metres.</summary>
    [SceneField("Band")]
    public Vector2 Band = new(6f, 90f);

    /// <summary>Seed of the scatter: the same seed lays out the same scenery.</summary>
    [SceneField("Seed")]
    public int Seed = 1;
}

/// <summary>
/// Chevron boards before the bends a car cannot take at the speed it reaches on the road
/// before them (see <see cref="BendPlanner"/>), coloured by how much to slow: lift, brake, brake
/// hard, with the braking time posted under the chevrons.
/// </summary>
public sealed partial class TrackChevrons
{
    /// <summary>Put the boards up (off: none, and no bend has one).</summary>
    [SceneField("Show")]
    public bool Show = true;

    /// <summary>Cornering the posted bend speeds allow (m/s²): well inside what a held steering key turns.</summary>
    [SceneField("Grip")]
    public float Grip = 6.6f;

    /// <summary>How long after passing a board a driver is taken to act on it (s).</summary>
    [SceneField("Reaction")]
    public float Reaction = 0.3f;

    /// <summary>The tuning of the car the boards are worked out for.</summary>
    [SceneField("Car")]
    public VehicleSettings Car = new();

    /// <summary>That car's mass (kg).</summary>
    [SceneField("CarMass")]
    public float CarMass = 1200f;

    [SceneField("LiftColour")]
    public Rgba LiftColour = new(0.96f, 0.76f, 0.05f);

    [SceneField("BrakeColour")]
    public Rgba BrakeColour = new(0.96f, 0.45f, 0.05f);

    [SceneField("HardBrakeColour")]
    public Rgba HardBrakeColour = new(0.85f, 0.1f, 0.1f);

    /// <summary>The chevrons and the plate behind the posted time.</summary>
    [SceneField("MarkColour")]
    public Rgba MarkColour = new(0.97f, 0.97f, 0.95f);

    internal void Check()
    {
        if (!(Grip > 0f) || !float.IsFinite(Grip))
        {
            throw new SceneFieldException($"{nameof(TrackBuilder.Chevrons)}.{nameof(Grip)}", $"must be a positive number of m/s², found {Grip}");
        }

        if (!(Reaction >= 0f) || Reaction > 5f)
        {
            throw new SceneFieldException($"{nameof(TrackBuilder.Chevrons)}.{nameof(Reaction)}", $"must be 0 to 5 s, found {Reaction}");
        }

        if (!(CarMass > 0f) || !float.IsFinite(CarMass))
        {
            throw new SceneFieldException($"{nameof(TrackBuilder.Chevrons)}.{nameof(CarMass)}", $"must be a positive number of kg, found {CarMass}");
        }

        string? problem = Car is null ? "is missing" : Car.Problem();
        if (problem is not null)
        {
            throw new SceneFieldException($"{nameof(TrackBuilder.Chevrons)}.{nameof(Car)}", problem);
        }
    }
}

/// <summary>A start position on the grid.</summary>
public sealed record TrackSlot(int Index, float Distance, float Offset, Vector3 Position, Quaternion Rotation);

/// <summary>An object a track placement put into the scene, with where it was asked to go.</summary>
public sealed record PlacedObject(LastDrop.Platform.Runtime.SceneObject Object, float Distance, float Offset);
