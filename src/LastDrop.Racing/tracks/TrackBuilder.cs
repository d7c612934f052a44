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

    private readonly List<TrackSlot> _slots = new();
    private readonly List<SceneObject> _field = new();
    private readonly List<PlacedObject> _placed = new();

    /// <summary>The track worked out from this data, in this object's space (null until built, or when the data was bad).</summary>
    public TrackModel? Model { get; private set; }

    /// <summary>The smoothed centreline in this object's space (null until built, or when the data was bad).</summary>
    public TrackPath? Path => Model?.Path;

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
    public float GroundLevel => Model?.GroundLevel ?? 0f;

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
    public void CheckSceneData() => TrackModel.CheckData(this);

    private void Build()
    {
        TrackModel.CheckSettings(this);

        // Every solid the builder makes (road, barriers, end walls, ground) is a shape of one
        // static body on the track. As separate bodies, the physics filed each overlap between
        // them (road against barrier, barrier against barrier) as a pair to test, about 7,000 of
        // them, ageing out over the first seconds of every race.
        if (Object.GetComponent<RigidBody>() is null)
        {
            Object.AddComponent<RigidBody>().Kind = BodyKind.Static;
        }

        var model = new TrackModel(this, FieldSize());
        Model = model;
        var path = model.Path;
        if (Barriers != BarrierStyle.None && model.TightestRadius < model.BarrierInside)
        {
            Engine.Log.Warning($"Track '{Object.Path}': a bend of radius {model.TightestRadius:0.#} m is tighter than the road's half width plus verge ({model.BarrierInside:0.#} m); the inside barrier folds over itself there.");
        }

        foreach (var spot in model.Slots)
        {
            _slots.Add(new TrackSlot(spot.Index, spot.Distance, spot.Offset, Placement.TransformPoint(spot.Position), Quaternion.Normalize(Placement.Rotation * spot.Rotation)));
        }

        // Drawn in cells, so a cell is one draw and what is behind the camera or beyond its
        // reach is left out: the road and what lines it in small cells, the ground and the
        // scenery, which spread over the whole ground, in large ones.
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
        PlaceFinish(model);
        DrawnTriangles += PutUpBoards(path, cells);
        PlaceTemplates(model);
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

    /// <summary>The cars the race asks for, the player's included: the listed grid, with as many opponents as the race wants where a template can make them.</summary>
    private int FieldSize()
    {
        int wanted = RaceField.Wanted(Engine);
        int cars = wanted == 0 ? Grid.Length : Math.Min(Grid.Length - ListedOpponents() + wanted, RaceField.MostCars);
        return Opponent is null ? Math.Min(cars, Grid.Length) : cars;
    }

    /// <summary>
    /// Puts the field on its slots: the listed cars in order, less the last listed opponents a
    /// smaller field leaves out (taken away before they are created), then opponents made from
    /// <see cref="Opponent"/> for a bigger one, each made on its slot.
    /// </summary>
    private void LayGrid()
    {
        if (Model!.GridError is { } offRoad)
        {
            // Said once the road is built, so a bad grid still leaves a road to look at.
            throw new ArgumentException(offRoad);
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

    private void PlaceFinish(TrackModel model)
    {
        if (model.FinishError is { } offRoad)
        {
            throw new ArgumentException(offRoad);
        }

        float d = model.FinishAt;
        FinishAt = d;
        var frame = model.Path.At(d);
        FinishPosition = Placement.TransformPoint(frame.Position);
        FinishRotation = Quaternion.Normalize(Placement.Rotation * frame.LevelRotation);
        if (Line is not null)
        {
            Line.Finish = Line.NearestDistance(FinishPosition);
        }
        if (_slots.Count > 0)
        {
            RaceDistance = model.RaceDistance;
            foreach (var slot in model.SlotsAtFinish)
            {
                Engine.Log.Warning($"Track '{Object.Path}': grid slot {slot.Index + 1} ({slot.Distance:0.#} m) is at or past the finish line ({d:0.#} m).");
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

    private void PlaceTemplates(TrackModel model)
    {
        _placed.Clear();
        var difficulty = RaceDifficulty.OfRace(Engine);
        for (int p = 0; p < Placements.Length; p++)
        {
            var plan = model.PlanPlacement(p, difficulty);
            var placement = plan.Placement;
            foreach (var copy in plan.Copies)
            {
                if (copy.OffRoad)
                {
                    Engine.Log.Warning($"Track '{Object.Path}': Placements[{p}] ({TrackModel.Describe(placement)}) copy {copy.Index + 1} at {copy.Distance:0.#} m is off the road (0 to {model.Path.Length:0.#} m); left out.");
                    continue;
                }

                if (copy.OnAnother)
                {
                    continue;
                }

                var obj = Engine.Instantiate(placement.Template!, Placement.TransformPoint(copy.Position), Quaternion.Normalize(Placement.Rotation * copy.Rotation));
                if (placement.Name != "")
                {
                    obj.Name = plan.Count > 1 ? $"{placement.Name} {copy.Index + 1}" : placement.Name;
                }

                if (placement.Tag != "")
                {
                    obj.Tag = placement.Tag;
                }

                if (placement.Scale > 0f)
                {
                    obj.Placement.LocalScale = new Vector3(placement.Scale);
                }

                _placed.Add(new PlacedObject(obj, copy.Distance, copy.Offset));
            }
        }
    }
}
