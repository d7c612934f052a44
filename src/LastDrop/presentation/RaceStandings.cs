using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// The running order of a race. Each car's progress is the distance it has covered along the
/// racing line since the start grid, summed from one update to the next so that it keeps
/// growing past the end of a loop; cars that have finished rank ahead of the rest, in the order
/// they finished. A car has finished when its engine went off within <see cref="FinishReach"/>
/// of the finish (the finish line switches off every car that crosses it). The HUD's parts share
/// one per scene (<see cref="Of"/>), brought up to date once a frame.
/// </summary>
internal sealed class RaceStandings
{
    /// <summary>Metres short of the finish at which a switched-off engine still counts as a finish.</summary>
    public const float FinishReach = 15f;

    private readonly RaceCourse _course;
    private readonly VehicleController[] _cars;
    private readonly float[] _lineDistance;
    private readonly float[] _progress;
    private readonly int[] _finishPlace;
    private readonly int[] _order;
    private readonly int[] _rank;
    private int _finishers;
    private long _updatedFrame = -1;
    private int _sceneLoad = -1;

    // One per engine: the standings of its scene, replaced when another scene loads.
    private static readonly ConditionalWeakTable<Engine, RaceStandings> Shared = new();

    public RaceStandings(RaceCourse course, IReadOnlyList<VehicleController> cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        _course = course;
        int n = cars.Count;
        _cars = new VehicleController[n];
        _lineDistance = new float[n];
        _progress = new float[n];
        _finishPlace = new int[n];
        _order = new int[n];
        _rank = new int[n];
        var line = course.Line;
        for (int i = 0; i < n; i++)
        {
            _cars[i] = cars[i];

            // Cars start on the grid, so the search begins around the pole slot (the whole line
            // is searched only for a car far from it); from here on its last distance is the hint.
            float d = line.NearestDistance(cars[i].Placement.Position, course.Start);
            _lineDistance[i] = d;
            _progress[i] = line.IsClosed ? line.Ahead(course.Start, d) : d - course.Start;
            _order[i] = i;
        }

        Sort();
    }

    /// <summary>
    /// The scene's standings of these cars on this course, made by the first part of the HUD to
    /// ask and shared with the rest, so the cars are followed along the line once a frame.
    /// </summary>
    public static RaceStandings Of(Engine engine, RaceCourse course, IReadOnlyList<VehicleController> cars)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(cars);
        if (Shared.TryGetValue(engine, out var known) && known._sceneLoad == engine.SceneLoads && known.Ranks(course, cars))
        {
            return known;
        }

        var standings = new RaceStandings(course, cars) { _sceneLoad = engine.SceneLoads };
        Shared.AddOrUpdate(engine, standings);
        return standings;
    }

    /// <summary>Number of cars ranked.</summary>
    public int Count => _cars.Length;

    /// <summary>Metres from the grid to the finish.</summary>
    public float RaceDistance => _course.Distance;

    /// <summary>The i-th car, in the order given.</summary>
    public VehicleController Car(int car) => _cars[car];

    /// <summary>Metres the car has covered since the grid (negative while behind the pole slot).</summary>
    public float Progress(int car) => _progress[car];

    /// <summary>1 for the first car to finish, 2 for the next...; 0 while still racing.</summary>
    public int FinishPlace(int car) => _finishPlace[car];

    /// <summary>The car's place in the running order, 1 for the leader.</summary>
    public int RankOf(int car) => _rank[car];

    /// <summary>The car in a place of the running order (1 for the leader).</summary>
    public int CarAt(int rank) => _order[rank - 1];

    /// <summary>Brings the standings up to date for this frame, unless another part of the HUD already has.</summary>
    public void Update(long frame)
    {
        if (frame == _updatedFrame)
        {
            return;
        }

        _updatedFrame = frame;
        Update();
    }

    // Follows every car along the line and ranks them again.
    private void Update()
    {
        var line = _course.Line;
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            if (_finishPlace[i] != 0 || !Component.Exists(car))
            {
                // Finished or gone: its place is settled.
                continue;
            }

            float d = line.NearestDistance(car.Placement.Position, _lineDistance[i]);
            _progress[i] += line.Ahead(_lineDistance[i], d);
            _lineDistance[i] = d;
        }

        // Several cars can finish between two updates: the one further on crossed first.
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _cars.Length; i++)
            {
                if (_finishPlace[i] == 0 && HasCrossed(i) && (next < 0 || _progress[i] > _progress[next]))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                break;
            }

            _finishPlace[next] = ++_finishers;
        }

        Sort();
    }

    private bool Ranks(RaceCourse course, IReadOnlyList<VehicleController> cars)
    {
        if (course != _course || cars.Count != _cars.Length)
        {
            return false;
        }

        for (int i = 0; i < _cars.Length; i++)
        {
            if (!ReferenceEquals(cars[i], _cars[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool HasCrossed(int car) =>
        Component.Exists(_cars[car]) && !_cars[car].EngineRunning && _progress[car] >= _course.Distance - FinishReach;

    // The order changes little between frames, so an insertion sort from the last order is cheap.
    private void Sort()
    {
        for (int k = 1; k < _order.Length; k++)
        {
            int car = _order[k];
            int j = k - 1;
            while (j >= 0 && Ahead(car, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = car;
        }

        for (int k = 0; k < _order.Length; k++)
        {
            _rank[_order[k]] = k + 1;
        }
    }

    private bool Ahead(int a, int b)
    {
        int fa = _finishPlace[a];
        int fb = _finishPlace[b];
        if (fa != 0 || fb != 0)
        {
            return fa != 0 && (fb == 0 || fa < fb);
        }

        if (_progress[a] != _progress[b])
        {
            return _progress[a] > _progress[b];
        }

        return a < b;
    }
}
