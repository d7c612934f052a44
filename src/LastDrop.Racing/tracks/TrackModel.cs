using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Tracks;

/// <summary>
/// A track as numbers, before anything is made of it: the smoothed centreline with its widths,
/// the height of the ground, the grid's slots, the finish, and where each placement's copies
/// stand, all in the track's own space; and the checks of the data they come from. It reads the
/// scene data of a <see cref="TrackBuilder"/> and nothing else: no engine, no objects, no log.
/// The builder makes the meshes, bodies and objects from it.
/// </summary>
/// <remarks>
/// Trouble found while working out the grid or the finish is kept (<see cref="GridError"/>,
/// <see cref="FinishError"/>) rather than thrown, so the builder can still make the road and
/// say what was wrong at the point where it lays the grid or the finish.
/// </remarks>
public sealed class TrackModel
{
    /// <summary>Metres a grid keeps clear before the finish line behind it.</summary>
    private const float GridClearance = 10f;

    // An object kept off the outside of a bend looks at bends tighter than this, from a stretch
    // before it (where a car brakes in) to a little past it.
    private const float BendRadius = 200f;
    private const float BendLookBack = 60f;
    private const float BendLookAhead = 20f;

    // How far, in what steps, a copy on the road is moved on to find a stretch no bend hides.
    private const float BendStep = 10f;
    private const float BendSearch = 400f;

    // Two copies of one placement never stand closer than this along and across the road (m).
    private const float CopyClearance = 3f;

    // A slot closer than this to the finish line, either way, starts on it.
    private const float SlotOnFinish = 8f;

    private readonly TrackBuilder _design;
    private readonly List<GridSpot> _slots = new();

    /// <summary>
    /// Works the track out from <paramref name="design"/>'s data for a field of
    /// <paramref name="cars"/> cars (the player's included). Throws
    /// <see cref="SceneFieldException"/> or <see cref="ArgumentException"/> for data no road
    /// can be made of.
    /// </summary>
    public TrackModel(TrackBuilder design, int cars)
    {
        ArgumentNullException.ThrowIfNull(design);
        CheckSettings(design);
        _design = design;
        Path = TrackPath.Create(design.Points, design.Closed, design.Width, design.Widths, design.Banking, design.SegmentsPerMetre);
        TightestRadius = Path.TightestRadius();
        BarrierInside = Path.Frames[0].Width * 0.5f + design.BarrierOffset;
        float lowest = float.MaxValue;
        foreach (var f in Path.Frames)
        {
            lowest = MathF.Min(lowest, MathF.Min(f.PointAt(-f.Width * 0.5f - design.BarrierOffset).Y, f.PointAt(f.Width * 0.5f + design.BarrierOffset).Y));
        }

        GroundLevel = lowest - design.GroundDrop;
        FinishOnPath = LenientFinish();
        PlanGrid(cars);
        PlanFinish();
    }

    /// <summary>The smoothed centreline.</summary>
    public TrackPath Path { get; }

    /// <summary>The radius of the tightest bend.</summary>
    public float TightestRadius { get; }

    /// <summary>How far from the centre the inside barrier stands at the first frame; a bend tighter than this folds it over itself.</summary>
    public float BarrierInside { get; }

    /// <summary>Height of the top of the ground.</summary>
    public float GroundLevel { get; }

    /// <summary>Where the finish line is painted: <see cref="TrackBuilder.FinishDistance"/> on the road, from the end when negative on an open road.</summary>
    public float FinishOnPath { get; }

    /// <summary>The finish line's distance along the centreline, when <see cref="FinishError"/> is null.</summary>
    public float FinishAt { get; private set; }

    /// <summary>Metres from the pole slot to the finish line along the road (0 without a grid).</summary>
    public float RaceDistance { get; private set; }

    /// <summary>Why the finish cannot stand where the data puts it, or null.</summary>
    public string? FinishError { get; private set; }

    /// <summary>The grid's slots, pole first; as far as the first one off the road when <see cref="GridError"/> is set.</summary>
    public IReadOnlyList<GridSpot> Slots => _slots;

    /// <summary>Why the grid does not fit on the road, or null.</summary>
    public string? GridError { get; private set; }

    /// <summary>Slots at or past the finish line, pole first.</summary>
    public IReadOnlyList<GridSpot> SlotsAtFinish { get; private set; } = [];

    /// <summary>Checks the track's data as it is read; throws <see cref="SceneFieldException"/> naming the field.</summary>
    public static void CheckData(TrackBuilder design)
    {
        ArgumentNullException.ThrowIfNull(design);
        CheckSettings(design);
        try
        {
            TrackPath.CheckPoints(design.Points, design.Closed, design.Width, design.Widths, design.Banking, design.SegmentsPerMetre);
        }
        catch (ArgumentException e)
        {
            throw new SceneFieldException(e.ParamName ?? nameof(TrackBuilder.Points), e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal));
        }

        bool tooWide = design.Width > TrackBuilder.MaxWidth;
        foreach (float w in design.Widths)
        {
            tooWide |= w > TrackBuilder.MaxWidth;
        }

        if (tooWide)
        {
            throw new SceneFieldException(design.Width > TrackBuilder.MaxWidth ? nameof(TrackBuilder.Width) : nameof(TrackBuilder.Widths), $"a road is at most {TrackBuilder.MaxWidth:0} m wide");
        }

        var points = design.Points;
        float length = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }

        if (design.Closed && points.Length > 0)
        {
            length += Vector3.Distance(points[^1], points[0]);
        }

        if (length * design.SegmentsPerMetre > TrackBuilder.MaxSections)
        {
            throw new SceneFieldException(nameof(TrackBuilder.Points), $"the road would be about {length:0} m long at {design.SegmentsPerMetre} sections per metre; {TrackBuilder.MaxSections:0} sections at most");
        }

        for (int p = 0; p < design.Placements.Length; p++)
        {
            var placement = design.Placements[p];
            if (placement is not null)
            {
                CheckPlacement(placement, p);
            }
        }
    }

    /// <summary>
    /// Where the copies of placement <paramref name="p"/> stand in a race at
    /// <paramref name="difficulty"/>: none when it is not for that difficulty. Throws
    /// <see cref="ArgumentException"/> for a placement that cannot be carried out.
    /// </summary>
    public PlannedPlacement PlanPlacement(int p, Difficulty difficulty)
    {
        var path = Path;
        var placement = _design.Placements[p] ?? throw new ArgumentException($"Placements[{p}] is empty.");
        placement.Difficulties ??= [];
        if (!placement.IsFor(difficulty))
        {
            return new PlannedPlacement(placement, 0, []);
        }

        if (placement.Template is null)
        {
            throw new ArgumentException($"Placements[{p}] ({Describe(placement)}) has no Template.");
        }

        if (!float.IsFinite(placement.Distance) || !float.IsFinite(placement.Offset) || !float.IsFinite(placement.Height) || !(placement.Every >= 0f) || placement.Count < 0 || !(placement.Scatter >= 0f) || !(placement.ScatterAcross >= 0f) || !(placement.Scale >= 0f))
        {
            throw new ArgumentException($"Placements[{p}] ({Describe(placement)}): Distance, Offset and Height must be numbers, Every, Count, Scatter, ScatterAcross and Scale 0 or more.");
        }

        int count = placement.Count;
        if (placement.Every > 0f && count == 0)
        {
            float span = path.Closed ? path.Length : path.Length - placement.Distance;
            count = Math.Max(0, (int)MathF.Floor(span / placement.Every) + (path.Closed ? 0 : 1));
        }
        else if (placement.Every <= 0f)
        {
            count = Math.Min(count, 1);
        }

        if (count > TrackBuilder.MaxCopies)
        {
            throw new ArgumentException($"Placements[{p}] ({Describe(placement)}) asks for {count} copies; {TrackBuilder.MaxCopies} at most.");
        }

        var copies = new PlannedCopy[count];
        var scatter = new Scatter(unchecked(_design.Scenery.Seed * 7919 + p * 104729 + 17));
        for (int k = 0; k < count; k++)
        {
            float d = placement.Distance + k * placement.Every;
            float offset = placement.Offset;
            if (placement.Alternate && k % 2 == 1)
            {
                offset = -offset;
            }

            if (placement.Scatter > 0f || placement.ScatterAcross > 0f)
            {
                bool onRoad = path.Closed || (d >= 0f && d <= path.Length);
                d += scatter.Range(-placement.Scatter, placement.Scatter);
                offset += scatter.Range(-placement.ScatterAcross, placement.ScatterAcross);

                // Spread never pushes a copy off the end of the road.
                if (onRoad && !path.Closed)
                {
                    d = Math.Clamp(d, 0f, path.Length);
                }
            }

            if (!path.Closed && (d < 0f || d > path.Length))
            {
                copies[k] = new PlannedCopy(k, d, offset, default, default, OffRoad: true);
                continue;
            }

            d = path.Wrap(d);
            var frame = path.At(d);
            if (placement.InsideOfBends && offset != 0f && OutsideOfBend(path, d, offset))
            {
                bool onRoad = MathF.Abs(offset) < frame.Width * 0.5f && !placement.FromEdge;
                if (!onRoad && !OutsideOfBend(path, d, -offset))
                {
                    // Beside the road: to the inside, where no car runs wide.
                    offset = -offset;
                }
                else
                {
                    // On the road, or between bends both ways: on along the road to where
                    // no bend hides it (back, on a road that ends there); failing that, the inside.
                    float found = -1f;
                    for (float step = BendStep; step <= BendSearch && found < 0f; step += BendStep)
                    {
                        float at = path.Closed || d + step <= path.Length ? path.Wrap(d + step) : MathF.Max(0f, d - step);
                        found = OutsideOfBend(path, at, offset) ? -1f : at;
                    }

                    if (found >= 0f)
                    {
                        d = found;
                    }
                    else
                    {
                        offset = -offset;
                    }
                }

                frame = path.At(d);
            }

            if (placement.FromEdge)
            {
                offset += MathF.CopySign(frame.Width * 0.5f, offset == 0f ? 1f : offset);
            }

            // A copy moved off the outside of a bend can land on another: one is enough there.
            if (LandsOnAnother(path, copies.AsSpan(0, k), d, offset))
            {
                copies[k] = new PlannedCopy(k, d, offset, default, default, OffRoad: false, OnAnother: true);
                continue;
            }

            Vector3 up = placement.Level ? Vector3.UnitY : frame.Up;
            var local = frame.PointAt(offset) + up * placement.Height;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, placement.Yaw * Angles.DegToRad);
            var rotation = (placement.Level ? frame.LevelRotation : frame.Rotation) * turn;
            copies[k] = new PlannedCopy(k, d, offset, local, rotation, OffRoad: false);
        }

        return new PlannedPlacement(placement, count, copies);
    }

    /// <summary>Whether a copy at a distance and offset would stand within a few metres of one of the copies planned before it.</summary>
    private static bool LandsOnAnother(TrackPath path, ReadOnlySpan<PlannedCopy> before, float d, float offset)
    {
        foreach (var other in before)
        {
            if (other.OffRoad || other.OnAnother)
            {
                continue;
            }

            float along = MathF.Abs(path.Closed ? Ahead(path, other.Distance, d) : d - other.Distance);
            if (along < CopyClearance && MathF.Abs(other.Offset - offset) < CopyClearance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How a message names a placement.</summary>
    public static string Describe(TrackPlacement p) =>
        p.Name != "" ? $"'{p.Name}'" : p.Template is not null ? $"template '{p.Template.Name}'" : "unnamed";

    /// <summary>Checks the settings beside the road's shape; throws <see cref="SceneFieldException"/> naming the field.</summary>
    public static void CheckSettings(TrackBuilder design)
    {
        ArgumentNullException.ThrowIfNull(design);
        static void Positive(float v, string name)
        {
            if (!(v > 0f) || !float.IsFinite(v))
            {
                throw new SceneFieldException(name, $"must be a positive number, found {v}");
            }
        }

        static void NotNegative(float v, string name)
        {
            if (!(v >= 0f) || !float.IsFinite(v))
            {
                throw new SceneFieldException(name, $"must be 0 or more, found {v}");
            }
        }

        Positive(design.BarrierHeight, nameof(TrackBuilder.BarrierHeight));
        NotNegative(design.BarrierOffset, nameof(TrackBuilder.BarrierOffset));
        Positive(design.VergeGrip, nameof(TrackBuilder.VergeGrip));
        NotNegative(design.VergeDrag, nameof(TrackBuilder.VergeDrag));
        NotNegative(design.KerbWidth, nameof(TrackBuilder.KerbWidth));
        Positive(design.KerbRadius, nameof(TrackBuilder.KerbRadius));
        NotNegative(design.GroundMargin, nameof(TrackBuilder.GroundMargin));
        NotNegative(design.GroundDrop, nameof(TrackBuilder.GroundDrop));
        Positive(design.GridRowSpacing, nameof(TrackBuilder.GridRowSpacing));
        NotNegative(design.GridSpacing, nameof(TrackBuilder.GridSpacing));
        NotNegative(design.GridStagger, nameof(TrackBuilder.GridStagger));
        NotNegative(design.FinishSpan, nameof(TrackBuilder.FinishSpan));
        if (design.GridSize < 0 || design.GridSize > RaceField.MostCars)
        {
            throw new SceneFieldException(nameof(TrackBuilder.GridSize), $"must be 0 to {RaceField.MostCars}, found {design.GridSize}");
        }

        if (design.Grid.Length > RaceField.MostCars)
        {
            throw new SceneFieldException(nameof(TrackBuilder.Grid), $"lists {design.Grid.Length} cars; a grid holds {RaceField.MostCars} at most");
        }

        if (design.Chevrons is null)
        {
            throw new SceneFieldException(nameof(TrackBuilder.Chevrons), "must be set");
        }

        design.Chevrons.Check();
        var scenery = design.Scenery;
        if (scenery is null)
        {
            throw new SceneFieldException(nameof(TrackBuilder.Scenery), "must be set");
        }

        if (scenery.Trees < 0 || scenery.Rocks < 0 || scenery.Hills < 0 || scenery.Boards < 0 || scenery.Trees + scenery.Rocks + scenery.Hills + scenery.Boards > 5000)
        {
            throw new SceneFieldException(nameof(TrackBuilder.Scenery), "its counts (Trees, Rocks, Hills, Boards) must be 0 or more, 5000 in all at most");
        }

        if (!(scenery.Band.X >= 0f) || !(scenery.Band.Y >= scenery.Band.X))
        {
            throw new SceneFieldException($"{nameof(TrackBuilder.Scenery)}.{nameof(TrackScenery.Band)}", $"must run from a near distance of 0 or more to a farther one, found {scenery.Band}");
        }
    }

    private static void CheckPlacement(TrackPlacement placement, int p)
    {
        static void NotNegative(float v, int p, string name)
        {
            if (!(v >= 0f))
            {
                throw new SceneFieldException($"{nameof(TrackBuilder.Placements)}[{p}].{name}", $"must be 0 or more, found {v}");
            }
        }

        NotNegative(placement.Every, p, nameof(TrackPlacement.Every));
        NotNegative(placement.Scatter, p, nameof(TrackPlacement.Scatter));
        NotNegative(placement.ScatterAcross, p, nameof(TrackPlacement.ScatterAcross));
        NotNegative(placement.Scale, p, nameof(TrackPlacement.Scale));
        if (placement.Count < 0 || placement.Count > TrackBuilder.MaxCopies)
        {
            throw new SceneFieldException($"{nameof(TrackBuilder.Placements)}[{p}].{nameof(TrackPlacement.Count)}", $"must be 0 to {TrackBuilder.MaxCopies}, found {placement.Count}");
        }

        foreach (string word in placement.Difficulties ?? [])
        {
            if (!RaceDifficulty.TryParse(word, out _))
            {
                throw new SceneFieldException($"{nameof(TrackBuilder.Placements)}[{p}].{nameof(TrackPlacement.Difficulties)}", $"names '{TextClip.To(word ?? "null", 40)}'; a difficulty is \"relaxed\", \"normal\" or \"hard\"");
            }
        }
    }

    // FinishDistance on the road, from its end when negative on an open road; wrapped, never refused.
    private float LenientFinish()
    {
        float d = _design.FinishDistance;
        if (!Path.Closed && d < 0f)
        {
            d += Path.Length;
        }

        return Path.Wrap(d);
    }

    // Where slot k stands before wrapping: two abreast, the second of each row staggered back
    // and on the other side from the pole.
    private (float Distance, float Offset) GridSlot(float pole, int k)
    {
        int row = k / 2;
        bool second = k % 2 == 1;
        float d = pole - row * _design.GridRowSpacing - (second ? _design.GridStagger : 0f);
        float side = _design.PoleOnRight ? 1f : -1f;
        return (d, (second ? -side : side) * _design.GridSpacing * 0.5f);
    }

    /// <summary>
    /// Works out the slots for the field the race asks for. A field made bigger than the listed one
    /// that is longer than the room between the finish line and the pole is moved up the road, so
    /// that no car starts on or behind the line.
    /// </summary>
    private void PlanGrid(int cars)
    {
        var path = Path;
        int listed = _design.Grid.Length;
        int count = Math.Max(_design.GridSize, cars);
        float pole = _design.GridDistance;
        if (count > 0)
        {
            float back = pole - GridSlot(pole, count - 1).Distance;
            if (path.Closed && cars > listed)
            {
                float finish = FinishOnPath;
                if (path.Wrap(pole - finish) < back + GridClearance)
                {
                    pole = finish + back + GridClearance;
                }
            }
            else if (pole - back < 0f && cars > listed)
            {
                // An open road's start is its end wall: the cars made for a big field stand clear of it.
                pole = back + (GridClearance * 0.5f);
            }
        }

        for (int k = 0; k < count; k++)
        {
            var (d, offset) = GridSlot(pole, k);
            if (!path.Closed && (d < 0f || d > path.Length))
            {
                GridError = $"grid slot {k + 1} falls at {d:0.#} m, off the road (0 to {path.Length:0.#} m); move GridDistance or shorten the grid.";
                break;
            }

            d = path.Wrap(d);
            var frame = path.At(d);
            _slots.Add(new GridSpot(k, d, offset, frame.PointAt(offset, _design.GridHeight), frame.Rotation));
        }
    }

    // The finish on the road, the race's length from the pole, and the slots that start on or past it.
    private void PlanFinish()
    {
        var path = Path;
        float d = _design.FinishDistance;
        if (!path.Closed)
        {
            if (d < 0f)
            {
                d += path.Length;
            }

            if (d < 0f || d > path.Length)
            {
                FinishError = $"FinishDistance {_design.FinishDistance} is off the road (0 to {path.Length:0.#} m, or negative from the end).";
                return;
            }
        }

        d = path.Wrap(d);
        FinishAt = d;
        if (_slots.Count == 0)
        {
            return;
        }

        float race = d - _slots[0].Distance;
        if (path.Closed && race <= 0f)
        {
            race += path.Length;
        }

        RaceDistance = race;
        var atFinish = new List<GridSpot>();
        foreach (var slot in _slots)
        {
            float gap = path.Closed ? Ahead(path, d, slot.Distance) : slot.Distance - d;
            if (MathF.Abs(gap) < SlotOnFinish || (!path.Closed && gap > 0f))
            {
                atFinish.Add(slot);
            }
        }

        SlotsAtFinish = atFinish;
    }

    private static float Ahead(TrackPath path, float from, float to)
    {
        float gap = to - from;
        if (gap > path.Length * 0.5f)
        {
            gap -= path.Length;
        }
        else if (gap < -path.Length * 0.5f)
        {
            gap += path.Length;
        }

        return gap;
    }

    /// <summary>
    /// True where an object at <paramref name="offset"/> would stand on the outside of a bend:
    /// one tighter than <see cref="BendRadius"/> turning away from its side, from
    /// <see cref="BendLookBack"/> metres before it (the approach) to <see cref="BendLookAhead"/> past it.
    /// </summary>
    private static bool OutsideOfBend(TrackPath path, float d, float offset)
    {
        for (float s = -BendLookBack; s <= BendLookAhead; s += 2f)
        {
            float at = d + s;
            if (!path.Closed && (at < 0f || at > path.Length))
            {
                continue;
            }

            float c = path.At(path.Wrap(at)).Curvature;
            if (MathF.Abs(c) > 1f / BendRadius && MathF.Sign(c) == -MathF.Sign(offset))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A grid slot in the track's own space: its number, where along and across the road, and how a car stands on it.</summary>
public readonly record struct GridSpot(int Index, float Distance, float Offset, Vector3 Position, Quaternion Rotation);

/// <summary>
/// One copy of a placement in the track's own space; <see cref="OffRoad"/> where it would fall off
/// an open road's ends, <see cref="OnAnother"/> where it would stand on another copy of it, and
/// is left out.
/// </summary>
public readonly record struct PlannedCopy(int Index, float Distance, float Offset, Vector3 Position, Quaternion Rotation, bool OffRoad, bool OnAnother = false);

/// <summary>The copies of one placement: <see cref="Count"/> asked for (names are numbered when more than one), those left out included.</summary>
public sealed record PlannedPlacement(TrackPlacement Placement, int Count, IReadOnlyList<PlannedCopy> Copies);

/// <summary>A small fixed-seed generator so a track looks the same on every run, whatever the engine's seed.</summary>
internal struct Scatter
{
    private uint _state;

    public Scatter(int seed)
    {
        _state = (uint)seed * 2654435761u;
        if (_state == 0)
        {
            _state = 0x9E3779B9u;
        }
    }

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Below(int n) => Math.Min(n - 1, (int)(Next() * n));
}
