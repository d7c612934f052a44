using System.Runtime.InteropServices;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tracks;

/// <summary>
/// Lets a car through the finish line only once it has raced the course. Every car is followed
/// along the racing line from where it stood at the start, step by step, and the metres it gets
/// on are summed, backwards counting against it; so a car that drives from the grid the wrong way
/// round to a finish line behind it, turns, spins, is put back on the road or runs the wrong way
/// a while has only the road it really made good. A car is let in once it has covered more than
/// <see cref="Share"/> of its way from its start to the line: one coming the right way has all of
/// it, one that came the wrong way has less than nothing. A car refused stays outside as far as
/// the finish knows, and is let in when it arrives the right way. What enters the finish and is
/// not a car is let in.
/// </summary>
/// <remarks>The track builder adds one for its finish object; see <see cref="Guard"/>.</remarks>
public sealed partial class FinishGate : Component, ITriggerGate
{
    /// <summary>The share of its way to the line a car must have covered before the line takes it.</summary>
    public const float Share = 0.75f;

    private readonly Dictionary<VehicleController, Run> _runs = new();
    private SceneObject? _finish;
    private RacingLine? _line;
    private float _at;

    /// <summary>The line the cars are followed along.</summary>
    public RacingLine? Line => _line;

    /// <summary>Distance along <see cref="Line"/> of the finish line.</summary>
    public float FinishAt => _at;

    /// <summary>
    /// Guards the trigger volumes of <paramref name="finish"/> and its children, whose line lies
    /// at <paramref name="finishAt"/> along <paramref name="line"/>. Triggers added to it later
    /// are guarded too as the race starts; one that has a gate of its own keeps it.
    /// </summary>
    public void Guard(SceneObject finish, RacingLine line, float finishAt)
    {
        ArgumentNullException.ThrowIfNull(finish);
        ArgumentNullException.ThrowIfNull(line);
        _finish = finish;
        _line = line;
        _at = line.Wrap(finishAt);
        SetOn(finish);
    }

    /// <summary>Metres <paramref name="car"/> has made good along the course since the start (negative when it went backwards); 0 for a car not followed.</summary>
    public float Covered(VehicleController car) => _runs.TryGetValue(car, out var run) ? run.Covered : 0f;

    /// <summary>Metres <paramref name="car"/> still has to go along the course to the line.</summary>
    public float ToGo(VehicleController car) => _runs.TryGetValue(car, out var run) ? run.Way - run.Covered : float.NaN;

    /// <summary>Whether the line takes <paramref name="car"/>: it has covered more than <see cref="Share"/> of its way.</summary>
    public bool HasRaced(VehicleController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (_line is null)
        {
            return true;
        }

        ref Run run = ref Follow(car);

        // On an open road a car that starts past the line can only reach it going back.
        return (!_line.IsClosed && run.Way <= 0f) || run.Covered >= run.Way * Share;
    }

    /// <summary>Lets in a car that has raced the course, and whatever is not a car.</summary>
    public bool Admits(Collider trigger, Collider entering)
    {
        ArgumentNullException.ThrowIfNull(entering);
        var car = entering.Object.GetComponentInAncestors<VehicleController>();
        return car is null || HasRaced(car);
    }

    protected override void OnStart()
    {
        if (_finish is not null && !_finish.IsDestroyed)
        {
            SetOn(_finish);
        }

        FollowAll();
    }

    protected override void OnPhysicsStep(float dt) => FollowAll();

    private void FollowAll()
    {
        if (_line is null)
        {
            return;
        }

        var cars = Engine.Each<VehicleController>();
        for (int i = 0; i < cars.Count; i++)
        {
            if (!cars[i].IsDestroyed)
            {
                Follow(cars[i]);
            }
        }
    }

    // Brings one car's run up to date with where it is now; a car first seen starts its run here.
    private ref Run Follow(VehicleController car)
    {
        var line = _line!;
        var position = car.Placement.Position;
        ref Run run = ref CollectionsMarshal.GetValueRefOrAddDefault(_runs, car, out bool known);
        if (!known)
        {
            float start = line.NearestDistance(position);
            run.LineDistance = start;
            run.Way = line.IsClosed ? line.Wrap(_at - start) : _at - start;
            if (line.IsClosed && run.Way <= 0f)
            {
                // Starting on the line of a loop: the race is once round.
                run.Way = line.Length;
            }

            return ref run;
        }

        float d = line.NearestDistance(position, run.LineDistance);
        run.Covered += line.Ahead(run.LineDistance, d);
        run.LineDistance = d;
        return ref run;
    }

    private void SetOn(SceneObject obj)
    {
        var colliders = obj.Components;
        for (int i = 0; i < colliders.Count; i++)
        {
            // A trigger given a gate of its own keeps it.
            if (colliders[i] is Collider { IsTrigger: true, Gate: null } trigger)
            {
                trigger.Gate = this;
            }
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetOn(children[i]);
        }
    }

    private struct Run
    {
        // Where on the line the car was when last followed.
        public float LineDistance;

        // Metres made good since the start, forwards less backwards.
        public float Covered;

        // Metres from the car's start to the line, going forwards.
        public float Way;
    }
}
