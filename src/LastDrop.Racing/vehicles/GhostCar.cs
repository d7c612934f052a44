using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Drives its object along a <see cref="GhostRun"/> from the start of the scene: the pose of
/// step n at the n-th physics step, blended between steps as frames are drawn. The object has
/// no body and no collider, so it touches nothing and sets off nothing.
/// </summary>
public sealed class GhostCar : Component
{
    private GhostRun? _run;
    private int _steps;

    /// <summary>The run being driven; null leaves the object where it is.</summary>
    public GhostRun? Run
    {
        get => _run;
        set
        {
            _run = value;
            _steps = 0;
            Place(0);
        }
    }

    /// <summary>Physics steps driven so far.</summary>
    public int Steps => _steps;

    /// <summary>The point of the run shown now, in steps (fractions between two).</summary>
    public double ShownStep { get; private set; }

    protected override void OnPhysicsStep(float dt)
    {
        if (_run is null)
        {
            return;
        }

        _steps++;
        Place(_steps);
    }

    protected override void OnFrame(float dt)
    {
        if (_run is not null)
        {
            // Bodies are drawn between their last two step poses; the ghost keeps pace with them.
            Place(Math.Max(0, _steps - 1 + Engine.Time.Interpolation));
        }
    }

    private void Place(double steps)
    {
        if (_run is null)
        {
            return;
        }

        ShownStep = steps;
        var (position, rotation) = _run.PoseAt(steps);
        Object.Placement.SetWorld(position, rotation);
    }
}
