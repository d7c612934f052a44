using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tracks;

/// <summary>
/// Builds a whole track in its creation step from a centreline given as control points: the
/// road (drawn and solid), kerbs, verges, barriers, the ground, start and finish markings and
/// scenery, all as children of its own object; it publishes the racing line, moves the listed
/// cars onto the start grid and the finish object onto the finish, and places templates by
/// distance along the road and offset across it. Control points are in this object's space.
/// </summary>
/// <remarks>
/// Put the track first in its scene so the cars are on the grid before their own creation steps.
/// </remarks>
public sealed partial class TrackBuilder : Component, ISceneDataCheck
{
    /// <summary>Side of the square cells the drawn road and its edges are cut into, in metres.</summary>
    public const float CellSize = 100f;

    /// <summary>Side of the cells of the ground and scenery, in metres.</summary>
    public const float GroundCellSize = 250f;

    /// <summary>Widest road, in metres.</summary>
    public const float MaxWidth = 500f;

    /// <summary>Most cross-sections of road a track may ask for (its length times <see cref="SegmentsPerMetre"/>).</summary>
    public const float MaxSections = 100_000f;

    /// <summary>Most copies one placement may make.</summary>
    public const int MaxCopies = 2000;

    // Obstacles kept off the outside of bends that hide them (tighter than this radius, m): looked for
    // this far before (the approach) and after (m) the obstacle.
    private const float BendRadius = 200f;
    private const float BendLookBack = 60f;
    private const float BendLookAhead = 20f;
    private const float BendStep = 10f;
    private const float BendSearch = 400f;

    // Two copies of one placement never stand closer than this along and across the road (m).
    private const float CopyClearance = 3f;

    // Shape of the road.

    /// <summary>Control points of the centreline (at least 2; 3 for a loop).</summary>
    [SceneField("Points")]
    public Vector3[] Points = [];

    /// <summary>The centreline is a loop.</summary>
    [SceneField("Closed")]
    public bool Closed = true;

    /// <summary>Road width in metres where <see cref="Widths"/> gives none.</summary>
    [SceneField("Width")]
    public float Width = 12f;

    /// <summary>Optional road width at each control point.</summary>
    [SceneField("Widths")]
    public float[] Widths = [];

    /// <summary>Optional banking at each control point in degrees; positive lowers the right edge (for right-hand bends).</summary>
    [SceneField("Banking")]
    public float[] Banking = [];

    /// <summary>Cross-sections of road per metre of centreline.</summary>
    [SceneField("SegmentsPerMetre")]
    public float SegmentsPerMetre = 0.5f;

    // Look.

    [SceneField("RoadColour")]
    public Rgba RoadColour = new(0.24f, 0.25f, 0.27f);

    [SceneField("LineColour")]
    public Rgba LineColour = new(0.95f, 0.95f, 0.92f);

    [SceneField("VergeColour")]
    public Rgba VergeColour = new(0.3f, 0.56f, 0.24f);

    [SceneField("VergeColour2")]
    public Rgba VergeColour2 = new(0.34f, 0.61f, 0.27f);

    [SceneField("GroundColour")]
    public Rgba GroundColour = new(0.33f, 0.58f, 0.26f);

    [SceneField("GroundColour2")]
    public Rgba GroundColour2 = new(0.37f, 0.62f, 0.29f);

    [SceneField("Kerbs")]
    public KerbStyle Kerbs = KerbStyle.Corners;

    [SceneField("KerbColour")]
    public Rgba KerbColour = new(0.85f, 0.12f, 0.12f);

    [SceneField("KerbColour2")]
    public Rgba KerbColour2 = new(0.96f, 0.96f, 0.96f);

    [SceneField("KerbWidth")]
    public float KerbWidth = 1.4f;

    /// <summary>Kerbs are laid through bends tighter than this radius in metres.</summary>
    [SceneField("KerbRadius")]
    public float KerbRadius = 140f;

    /// <summary>A dashed line down the middle of the road.</summary>
    [SceneField("CentreLine")]
    public bool CentreLine;

    [SceneField("Barriers")]
    public BarrierStyle Barriers = BarrierStyle.Wall;

    [SceneField("BarrierColour")]
    public Rgba BarrierColour = new(0.93f, 0.93f, 0.93f);

    [SceneField("BarrierColour2")]
    public Rgba BarrierColour2 = new(0.8f, 0.13f, 0.13f);

    [SceneField("BarrierHeight")]
    public float BarrierHeight = 1.1f;

    /// <summary>Verge between the road edge and the barrier, in metres.</summary>
    [SceneField("BarrierOffset")]
    public float BarrierOffset = 4f;

    /// <summary>How well tyres grip the verge, against the road's 1: a car run wide still steers back, more slowly.</summary>
    [SceneField("VergeGrip")]
    public float VergeGrip = 0.85f;

    /// <summary>The drag of the verge's grass on each tyre, as a share of its load: a car run wide slows.</summary>
    [SceneField("VergeDrag")]
    public float VergeDrag = 0.1f;

    /// <summary>Ground beyond the track's outline on every side, in metres.</summary>
    [SceneField("GroundMargin")]
    public float GroundMargin = 260f;

    /// <summary>How far the ground lies below the lowest point of the road.</summary>
    [SceneField("GroundDrop")]
    public float GroundDrop = 0.2f;

    [SceneField("Scenery")]
    public TrackScenery Scenery = new();

    /// <summary>The chevron boards before bends: which bends get one, where, and how they look.</summary>
    [SceneField("Chevrons")]
    public TrackChevrons Chevrons = new();

    // Race.

    /// <summary>Distance along the centreline of the finish line; negative counts back from the end of an open track.</summary>
    [SceneField("FinishDistance")]
    public float FinishDistance;

    /// <summary>The finish object (a finish arch with its trigger), moved onto the finish line.</summary>
    [SceneField("Finish")]
    public SceneObject? Finish;

    /// <summary>Width the finish object spans at scale 1; when set, it is stretched across from barrier to barrier.</summary>
    [SceneField("FinishSpan")]
    public float FinishSpan;

    /// <summary>Distance along the centreline of the front (pole) grid slot.</summary>
    [SceneField("GridDistance")]
    public float GridDistance = 30f;

    /// <summary>Number of grid slots marked on the road (at least as many as <see cref="Grid"/> lists).</summary>
    [SceneField("GridSize")]
    public int GridSize = 6;

    /// <summary>Metres between grid rows.</summary>
    [SceneField("GridRowSpacing")]
    public float GridRowSpacing = 10f;

    /// <summary>Metres between the two columns of the grid.</summary>
    [SceneField("GridSpacing")]
    public float GridSpacing = 5f;

    /// <summary>How far the second car of each row stands behind the first.</summary>
    [SceneField("GridStagger")]
    public float GridStagger = 4f;

    /// <summary>Height above the road at which cars are put on the grid.</summary>
    [SceneField("GridHeight")]
    public float GridHeight = 0.4f;

    /// <summary>The pole slot is on the right of the road (else the left).</summary>
    [SceneField("PoleOnRight")]
    public bool PoleOnRight;

    /// <summary>Objects put on the grid slots in order (the first on pole).</summary>
    [SceneField("Grid")]
    public SceneObject[] Grid = [];

    /// <summary>
    /// What more opponents are made from when a race asks for a bigger field than <see cref="Grid"/>
    /// lists (see <see cref="RaceField"/>); they line up behind the listed cars.
    /// </summary>
    [SceneField("Opponent")]
    [CreatedWithOwner]
    public Template? Opponent;

    /// <summary>Templates to place along the track.</summary>
    [SceneField("Placements")]
    public TrackPlacement[] Placements = [];

    /// <summary>Metres a grid keeps clear before the finish line behind it.</summary>
    private const float GridClearance = 10f;

    private readonly List<TrackSlot> _slots = new();
    private readonly List<SceneObject> _field = new();
    private float _pole;
    private string? _offRoad;
    private readonly List<PlacedObject> _placed = new();

    /// <summary>The smoothed centreline in this object's space (null until built, or when the data was bad).</summary>
    public TrackPath? Path { get; private set; }

    /// <summary>The racing line published for drivers, in world space.</summary>
    public RacingLine? Line { get; private set; }

    /// <summary>The grid slots in world space, pole first.</summary>
    public IReadOnlyList<TrackSlot> Slots => _slots;

    /// <summary>The cars on the grid, pole first: <see cref="Grid"/>'s, less the opponents a smaller field leaves out, and those made for a bigger one.</summary>
    public IReadOnlyList<SceneObject> Field => _field;

    /// <summary>Objects placed by <see cref="Placements"/>, in order.</summary>
    public IReadOnlyList<PlacedObject> Placed => _placed;

    /// <summary>World position of the middle of the finish line.</summary>
    public Vector3 FinishPosition { get; private set; }

    /// <summary>World rotation of the finish line (forward along the road).</summary>
    public Quaternion FinishRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The finish line's distance along the centreline.</summary>
    public float FinishAt { get; private set; }

    /// <summary>Metres from the pole slot to the finish line along the road.</summary>
    public float RaceDistance { get; private set; }

    /// <summary>Triangles drawn for the track and its scenery.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Triangles in the road's solid mesh.</summary>
    public int SolidTriangles { get; private set; }

    /// <summary>Height of the top of the ground, in this object's space.</summary>
    public float GroundLevel { get; private set; }

    /// <summary>World position of a point <paramref name="offset"/> metres right of the centreline, <paramref name="height"/> above the road.</summary>
    public Vector3 WorldPoint(float distance, float offset, float height = 0f)
    {
        var path = Path ?? throw new InvalidOperationException($"Track '{Object.Path}' has not been built.");
        return Placement.TransformPoint(path.At(distance).PointAt(offset, height));
    }

    /// <summary>World rotation along the road at a distance; <paramref name="level"/> keeps it upright.</summary>
    public Quaternion WorldRotation(float distance, bool level = false)
    {
        var path = Path ?? throw new InvalidOperationException($"Track '{Object.Path}' has not been built.");
        var frame = path.At(distance);
        return Quaternion.Normalize(Placement.Rotation * (level ? frame.LevelRotation : frame.Rotation));
    }

    protected override void OnCreate()
    {
        try
        {
            Build();
        }
        catch (Exception e) when (e is ArgumentException or SceneFieldException)
        {
            // Bad track data made at run time (scene files are checked as they are read): say
            // which track and what was wrong; the rest of the scene still runs.
            Engine.Log.Error($"Track '{Object.Path}': {e.Message}");
        }
    }

    /// <summary>Checks the track's data as it is read, so a track that cannot be built stops the game at start-up.</summary>
    public void CheckSceneData()
    {
        CheckSettings();
        try
        {
            TrackPath.CheckPoints(Points, Closed, Width, Widths, Banking, SegmentsPerMetre);
        }
        catch (ArgumentException e)
        {
            throw new SceneFieldException(e.ParamName ?? nameof(Points), e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal));
        }

        bool tooWide = Width > MaxWidth;
        foreach (float w in Widths)
        {
            tooWide |= w > MaxWidth;
        }

        if (tooWide)
        {
            throw new SceneFieldException(Width > MaxWidth ? nameof(Width) : nameof(Widths), $"a road is at most {MaxWidth:0} m wide");
        }

        float length = 0f;
        for (int i = 1; i < Points.Length; i++)
        {
            length += Vector3.Distance(Points[i - 1], Points[i]);
        }

        if (Closed && Points.Length > 0)
        {
            length += Vector3.Distance(Points[^1], Points[0]);
        }

        if (length * SegmentsPerMetre > MaxSections)
        {
            throw new SceneFieldException(nameof(Points), $"the road would be about {length:0} m long at {SegmentsPerMetre} sections per metre; {MaxSections:0} sections at most");
        }

        for (int p = 0; p < Placements.Length; p++)
        {
            var placement = Placements[p];
            if (placement is not null)
            {
                CheckPlacement(placement, p);
            }
        }
    }

    private static void CheckPlacement(TrackPlacement placement, int p)
    {
        static void NotNegative(float v, int p, string name)
        {
            if (!(v >= 0f))
            {
                throw new SceneFieldException($"{nameof(Placements)}[{p}].{name}", $"must be 0 or more, found {v}");
            }
        }

        NotNegative(placement.Every, p, nameof(TrackPlacement.Every));
        NotNegative(placement.Scatter, p, nameof(TrackPlacement.Scatter));
        NotNegative(placement.ScatterAcross, p, nameof(TrackPlacement.ScatterAcross));
        NotNegative(placement.Scale, p, nameof(TrackPlacement.Scale));
        if (placement.Count < 0 || placement.Count > MaxCopies)
        {
            throw new SceneFieldException($"{nameof(Placements)}[{p}].{nameof(TrackPlacement.Count)}", $"must be 0 to {MaxCopies}, found {placement.Count}");
        }

        foreach (string word in placement.Difficulties ?? [])
        {
            if (!RaceDifficulty.TryParse(word, out _))
            {
                throw new SceneFieldException($"{nameof(Placements)}[{p}].{nameof(TrackPlacement.Difficulties)}", $"names '{TextClip.To(word ?? "null", 40)}'; a difficulty is \"relaxed\", \"normal\" or \"hard\"");
            }
        }
    }

    private void Build()
    {
        CheckSettings();

        // Every solid the builder makes (road, barriers, end walls, ground) is a shape of one
        // static body on the track. As separate bodies, the physics filed each overlap between
        // them (road against barrier, barrier against barrier) as a pair to test, about 7,000 of
        // them, ageing out over the first seconds of every race.
        if (Object.GetComponent<RigidBody>() is null)
        {
            Object.AddComponent<RigidBody>().Kind = BodyKind.Static;
        }

        var path = TrackPath.Create(Points, Closed, Width, Widths, Banking, SegmentsPerMetre);
        Path = path;
        float tightest = path.TightestRadius();
        float inner = path.Frames[0].Width * 0.5f + BarrierOffset;
        if (Barriers != BarrierStyle.None && tightest < inner)
        {
            Engine.Log.Warning($"Track '{Object.Path}': a bend of radius {tightest:0.#} m is tighter than the road's half width plus verge ({inner:0.#} m); the inside barrier folds over itself there.");
        }

        float lowest = float.MaxValue;
        foreach (var f in path.Frames)
        {
            lowest = MathF.Min(lowest, MathF.Min(f.PointAt(-f.Width * 0.5f - BarrierOffset).Y, f.PointAt(f.Width * 0.5f + BarrierOffset).Y));
        }

        GroundLevel = lowest - GroundDrop;

        // Drawn in cells, so a cell is one draw and what is behind the camera or beyond its
        // reach is left out: the road and what lines it in small cells, the ground and the
        // scenery, which spread over the whole ground, in large ones.
        PlanGrid(path);
        var roadMesh = new MeshBuilder();
        BuildRoad(path, roadMesh, out var roadVertices, out var roadIndices, out var vergeVertices, out var vergeIndices);
        var solid = Child("Road").AddComponent<MeshCollider>();
        solid.Vertices = roadVertices;
        solid.Indices = roadIndices;
        var verge = Child("Verge");
        var vergeSolid = verge.AddComponent<MeshCollider>();
        vergeSolid.Vertices = vergeVertices;
        vergeSolid.Indices = vergeIndices;
        var surface = verge.AddComponent<RoadSurface>();
        surface.Grip = VergeGrip;
        surface.Drag = VergeDrag;
        SolidTriangles = (roadIndices.Length + vergeIndices.Length) / 3;
        var markings = BuildMarkings(path);
        var kerbs = BuildKerbs(path);
        var verges = BuildVerges(path);
        var drawn = Barriers != BarrierStyle.None
            ? MeshBuilder.Join(roadMesh, markings, kerbs, verges, BuildBarriers(path, Child("Barrier Walls")))
            : MeshBuilder.Join(roadMesh, markings, kerbs, verges);

        var groundOnly = BuildGround(path, out var groundCentre, out var groundSize);
        var groundBox = Child("Ground").AddComponent<BoxCollider>();
        groundBox.Centre = groundCentre;
        groundBox.Size = groundSize;
        var groundMesh = MeshBuilder.Join(groundOnly, BuildScenery(path, groundCentre, groundSize));
        var cells = Child("Drawn");
        DrawnTriangles = Drawn(cells, "Cell", drawn, CellSize) + Drawn(cells, "Ground", groundMesh, GroundCellSize);

        PublishLine(path);
        LayGrid();
        PlaceFinish(path);
        DrawnTriangles += PutUpBoards(path, cells);
        PlaceTemplates(path);
    }

    private void CheckSettings()
    {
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

        Positive(BarrierHeight, nameof(BarrierHeight));
        NotNegative(BarrierOffset, nameof(BarrierOffset));
        Positive(VergeGrip, nameof(VergeGrip));
        NotNegative(VergeDrag, nameof(VergeDrag));
        NotNegative(KerbWidth, nameof(KerbWidth));
        Positive(KerbRadius, nameof(KerbRadius));
        NotNegative(GroundMargin, nameof(GroundMargin));
        NotNegative(GroundDrop, nameof(GroundDrop));
        Positive(GridRowSpacing, nameof(GridRowSpacing));
        NotNegative(GridSpacing, nameof(GridSpacing));
        NotNegative(GridStagger, nameof(GridStagger));
        NotNegative(FinishSpan, nameof(FinishSpan));
        if (GridSize < 0 || GridSize > RaceField.MostCars)
        {
            throw new SceneFieldException(nameof(GridSize), $"must be 0 to {RaceField.MostCars}, found {GridSize}");
        }

        if (Grid.Length > RaceField.MostCars)
        {
            throw new SceneFieldException(nameof(Grid), $"lists {Grid.Length} cars; a grid holds {RaceField.MostCars} at most");
        }

        if (Chevrons is null)
        {
            throw new SceneFieldException(nameof(Chevrons), "must be set");
        }

        Chevrons.Check();
        if (Scenery is null)
        {
            throw new SceneFieldException(nameof(Scenery), "must be set");
        }

        if (Scenery.Trees < 0 || Scenery.Rocks < 0 || Scenery.Hills < 0 || Scenery.Boards < 0 || Scenery.Trees + Scenery.Rocks + Scenery.Hills + Scenery.Boards > 5000)
        {
            throw new SceneFieldException(nameof(Scenery), "its counts (Trees, Rocks, Hills, Boards) must be 0 or more, 5000 in all at most");
        }

        if (!(Scenery.Band.X >= 0f) || !(Scenery.Band.Y >= Scenery.Band.X))
        {
            throw new SceneFieldException($"{nameof(Scenery)}.{nameof(TrackScenery.Band)}", $"must run from a near distance of 0 or more to a farther one, found {Scenery.Band}");
        }
    }

    private SceneObject Child(string name) => Engine.CreateObject(name, Object);

    private int Drawn(SceneObject parent, string name, MeshBuilder mesh, float cellSize, bool unlit = false)
    {
        var chunks = mesh.ToChunks(cellSize);
        for (int i = 0; i < chunks.Count; i++)
        {
            var visual = Engine.CreateObject($"{name} {i + 1}", parent).AddComponent<MeshVisual>();
            visual.Mesh = chunks[i];
            visual.Unlit = unlit;
        }

        return mesh.TriangleCount;
    }

    private void PublishLine(TrackPath path)
    {
        var frames = path.Frames;
        var points = new Vector3[frames.Length];
        var widths = new float[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            points[i] = Placement.TransformPoint(frames[i].Position);
            widths[i] = frames[i].Width;
        }

        Line = new RacingLine(points, path.Closed, widths);
        var source = Child("Racing Line").AddComponent<RacingLineSource>();
        source.Line = Line;
    }

    // Where slot k stands before wrapping: two abreast, the second of each row staggered back
    // and on the other side from the pole.
    private (float Distance, float Offset) GridSlot(int k)
    {
        int row = k / 2;
        bool second = k % 2 == 1;
        float d = _pole - row * GridRowSpacing - (second ? GridStagger : 0f);
        float side = PoleOnRight ? 1f : -1f;
        return (d, (second ? -side : side) * GridSpacing * 0.5f);
    }

    private float SlotBehindPole(int k) => _pole - GridSlot(k).Distance;

    /// <summary>Opponents <see cref="Grid"/> lists (cars with a computer driver).</summary>
    private int ListedOpponents()
    {
        int n = 0;
        foreach (var car in Grid)
        {
            n += car?.GetComponent<ComputerDriver>() is not null ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Works out the slots for the field the race asks for. A field made bigger than the listed one
    /// that is longer than the room between the finish line and the pole is moved up the road, so
    /// that no car starts on or behind the line.
    /// </summary>
    private void PlanGrid(TrackPath path)
    {
        _slots.Clear();
        _offRoad = null;
        int wanted = RaceField.Wanted(Engine);
        int cars = wanted == 0 ? Grid.Length : Math.Min(Grid.Length - ListedOpponents() + wanted, RaceField.MostCars);
        if (Opponent is null)
        {
            cars = Math.Min(cars, Grid.Length);
        }

        int count = Math.Max(GridSize, cars);
        _pole = GridDistance;
        if (count > 0)
        {
            float back = SlotBehindPole(count - 1);
            if (path.Closed && cars > Grid.Length)
            {
                float finish = FinishDistanceOnPath(path);
                if (path.Wrap(_pole - finish) < back + GridClearance)
                {
                    _pole = finish + back + GridClearance;
                }
            }
            else if (_pole - back < 0f && cars > Grid.Length)
            {
                // An open road's start is its end wall: the cars made for a big field stand clear of it.
                _pole = back + (GridClearance * 0.5f);
            }
        }

        for (int k = 0; k < count; k++)
        {
            var (d, offset) = GridSlot(k);
            if (!path.Closed && (d < 0f || d > path.Length))
            {
                // Said once the road is built, so a bad grid still leaves a road to look at.
                _offRoad = $"grid slot {k + 1} falls at {d:0.#} m, off the road (0 to {path.Length:0.#} m); move GridDistance or shorten the grid.";
                break;
            }

            d = path.Wrap(d);
            var frame = path.At(d);
            var position = Placement.TransformPoint(frame.PointAt(offset, GridHeight));
            var rotation = Quaternion.Normalize(Placement.Rotation * frame.Rotation);
            _slots.Add(new TrackSlot(k, d, offset, position, rotation));
        }
    }

    /// <summary>
    /// Puts the field on its slots: the listed cars in order, less the last listed opponents a
    /// smaller field leaves out (taken away before they are created), then opponents made from
    /// <see cref="Opponent"/> for a bigger one, each made on its slot.
    /// </summary>
    private void LayGrid()
    {
        if (_offRoad is not null)
        {
            throw new ArgumentException(_offRoad);
        }

        _field.Clear();
        for (int k = 0; k < Grid.Length; k++)
        {
            _field.Add(Grid[k] ?? throw new ArgumentException($"Grid[{k}] is not set."));
        }

        int wanted = RaceField.Wanted(Engine);
        int opponents = ListedOpponents();
        if (wanted > 0)
        {
            for (int i = _field.Count - 1; i >= 0 && opponents > wanted; i--)
            {
                if (_field[i].GetComponent<ComputerDriver>() is not null)
                {
                    Engine.DestroyAtOnce(_field[i]);
                    _field.RemoveAt(i);
                    opponents--;
                }
            }

            if (opponents < wanted && Opponent is null)
            {
                Engine.Log.Warning($"Track '{Object.Path}': the race asks for {wanted} opponents, the grid lists {opponents} and no Opponent template is set to make more.");
            }

            for (; opponents < wanted && Opponent is not null && _field.Count < _slots.Count; opponents++)
            {
                var slot = _slots[_field.Count];
                var car = Engine.Instantiate(Opponent, slot.Position, slot.Rotation);
                car.Name = $"Opponent {opponents + 1}";
                _field.Add(car);
            }
        }

        for (int k = 0; k < _field.Count; k++)
        {
            _field[k].Placement.SetWorld(_slots[k].Position, _slots[k].Rotation);
        }
    }

    private void PlaceFinish(TrackPath path)
    {
        float d = FinishDistance;
        if (!path.Closed)
        {
            if (d < 0f)
            {
                d += path.Length;
            }

            if (d < 0f || d > path.Length)
            {
                throw new ArgumentException($"FinishDistance {FinishDistance} is off the road (0 to {path.Length:0.#} m, or negative from the end).");
            }
        }

        d = path.Wrap(d);
        FinishAt = d;
        var frame = path.At(d);
        FinishPosition = Placement.TransformPoint(frame.Position);
        FinishRotation = Quaternion.Normalize(Placement.Rotation * frame.LevelRotation);
        if (Line is not null)
        {
            Line.Finish = Line.NearestDistance(FinishPosition);
        }
        if (_slots.Count > 0)
        {
            float race = d - _slots[0].Distance;
            if (path.Closed && race <= 0f)
            {
                race += path.Length;
            }

            RaceDistance = race;
            foreach (var slot in _slots)
            {
                float gap = path.Closed ? Ahead(path, d, slot.Distance) : slot.Distance - d;
                if (MathF.Abs(gap) < 8f || (!path.Closed && gap > 0f))
                {
                    Engine.Log.Warning($"Track '{Object.Path}': grid slot {slot.Index + 1} ({slot.Distance:0.#} m) is at or past the finish line ({d:0.#} m).");
                }
            }
        }

        if (Finish is not null)
        {
            Finish.Placement.SetWorld(FinishPosition, FinishRotation);
            if (FinishSpan > 0f)
            {
                float span = frame.Width + 2f * BarrierOffset;
                var scale = Finish.Placement.LocalScale;
                Finish.Placement.LocalScale = new Vector3(span / FinishSpan, scale.Y, scale.Z);
            }
        }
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

    private void PlaceTemplates(TrackPath path)
    {
        _placed.Clear();
        var difficulty = RaceDifficulty.OfRace(Engine);
        for (int p = 0; p < Placements.Length; p++)
        {
            var placement = Placements[p] ?? throw new ArgumentException($"Placements[{p}] is empty.");
            placement.Difficulties ??= [];
            if (!placement.IsFor(difficulty))
            {
                continue;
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

            if (count > MaxCopies)
            {
                throw new ArgumentException($"Placements[{p}] ({Describe(placement)}) asks for {count} copies; {MaxCopies} at most.");
            }

            var scatter = new Scatter(unchecked(Scenery.Seed * 7919 + p * 104729 + 17));
            int first = _placed.Count;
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
                    Engine.Log.Warning($"Track '{Object.Path}': Placements[{p}] ({Describe(placement)}) copy {k + 1} at {d:0.#} m is off the road (0 to {path.Length:0.#} m); left out.");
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
                if (LandsOnAnother(path, first, d, offset))
                {
                    continue;
                }

                Vector3 up = placement.Level ? Vector3.UnitY : frame.Up;
                var local = frame.PointAt(offset) + up * placement.Height;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, placement.Yaw * Angles.DegToRad);
                var rotation = (placement.Level ? frame.LevelRotation : frame.Rotation) * turn;
                var obj = Engine.Instantiate(placement.Template, Placement.TransformPoint(local), Quaternion.Normalize(Placement.Rotation * rotation));
                if (placement.Name != "")
                {
                    obj.Name = count > 1 ? $"{placement.Name} {k + 1}" : placement.Name;
                }

                if (placement.Tag != "")
                {
                    obj.Tag = placement.Tag;
                }

                if (placement.Scale > 0f)
                {
                    obj.Placement.LocalScale = new Vector3(placement.Scale);
                }

                _placed.Add(new PlacedObject(obj, d, offset));
            }
        }
    }

    /// <summary>Whether a copy at a distance and offset would stand within a few metres of one of this placement's copies made so far (those from <paramref name="first"/> on).</summary>
    private bool LandsOnAnother(TrackPath path, int first, float d, float offset)
    {
        for (int i = first; i < _placed.Count; i++)
        {
            var other = _placed[i];
            float along = MathF.Abs(path.Closed ? Ahead(path, other.Distance, d) : d - other.Distance);
            if (along < CopyClearance && MathF.Abs(other.Offset - offset) < CopyClearance)
            {
                return true;
            }
        }

        return false;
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

    private static string Describe(TrackPlacement p) =>
        p.Name != "" ? $"'{p.Name}'" : p.Template is not null ? $"template '{p.Template.Name}'" : "unnamed";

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
}
