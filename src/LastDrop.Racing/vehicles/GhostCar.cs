using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Drives its object along a <see cref="GhostRun"/> from the start of the scene: the pose of
/// step n at the n-th physics step, blended between steps as frames are drawn. The object has
/// no body and no collider, so it touches nothing and sets off nothing. Racing beside a car
/// (<see cref="Beside"/>, the player's), it fades out as it comes up against that car and
/// wherever it would stand between the camera and it, so the see-through ghost never covers the car driven;
/// on the grid, where both stand in one slot through the countdown, it is not seen at all.
/// </summary>
[RunsWhileHeld]
public sealed partial class GhostCar : Component
{
    /// <summary>Metres of clear road between the ghost's and the car's outlines within which the ghost is gone.</summary>
    public const float HiddenWithin = 0.3f;

    /// <summary>Metres of clear road between the two outlines from which the ghost shows fully.</summary>
    public const float ShownFrom = 2f;

    /// <summary>A car's half width and half length, in metres, with a little to spare.</summary>
    private const float HalfWidth = 1f;

    private const float HalfLength = 2.2f;

    /// <summary>Half the ghost's breadth as the camera sees it, in metres.</summary>
    private const float GhostHalf = 1.2f;

    /// <summary>How far the car's outline reaches from its centre (half its diagonal), in metres.</summary>
    private const float CarHalf = 2.3f;

    /// <summary>Metres beyond the car's outline over which a ghost in front of it fades back in.</summary>
    private const float CoverFade = 1.5f;

    /// <summary>The see-through colour the car's light and bright parts (paint, chrome, lamps) take on the ghost.</summary>
    [SceneField("Tint")]
    public Rgba Tint = new(159 / 255f, 216 / 255f, 1f, 110 / 255f);

    /// <summary>The colour its dark parts (tyres, glass, trim) take, so the ghost keeps the car's shape.</summary>
    [SceneField("DarkTint")]
    public Rgba DarkTint = new(74 / 255f, 127 / 255f, 176 / 255f, 110 / 255f);

    /// <summary>Parts of the car darker than this (their luma, 0 black to 1 white) take <see cref="DarkTint"/>.</summary>
    [SceneField("DarkBelow")]
    public float DarkBelow = 0.25f;

    private GhostRun? _run;
    private int _steps;
    private ShapeVisual[] _shapes = [];
    private Rgba[] _colours = [];
    private TextLabel? _label;
    private Rgba _labelColour;
    private bool _gathered;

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

    /// <summary>The car the ghost races beside, which it must never hide; null for none.</summary>
    public SceneObject? Beside { get; set; }

    /// <summary>Physics steps driven so far.</summary>
    public int Steps => _steps;

    /// <summary>The point of the run shown now, in steps (fractions between two).</summary>
    public double ShownStep { get; private set; }

    /// <summary>How much of the ghost shows this frame, 0 (gone) to 1.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>Builds the ghost's look from a car's: its shapes, in the ghost's two tints by how dark each is on the car.</summary>
    public void Dress(CarLook look)
    {
        look.Dress(Object, colour => Luma(colour) < DarkBelow ? DarkTint : Tint);

        // Faded from the colours it has now.
        _gathered = false;
    }

    /// <summary>How light a colour looks, 0 black to 1 white.</summary>
    public static float Luma(Rgba colour) => (0.299f * colour.R) + (0.587f * colour.G) + (0.114f * colour.B);

    /// <summary>
    /// How much a ghost at <paramref name="ghost"/> shows beside the car at <paramref name="car"/>
    /// (turned by <paramref name="carRotation"/>), seen from <paramref name="camera"/>: nothing
    /// where the two outlines (the ghost's and the car's, side by side in the same direction) all
    /// but touch, nothing where the ghost stands between the camera and the car's outline, fully
    /// elsewhere, with smooth edges between.
    /// </summary>
    public static float Fade(Vector3 ghost, Vector3 car, Quaternion carRotation, Vector3 camera)
    {
        var apart = Vector3.Transform(ghost - car, Quaternion.Inverse(carRotation));
        float gap = MathF.Max(MathF.Abs(apart.X) - (2f * HalfWidth), MathF.Abs(apart.Z) - (2f * HalfLength));
        float near = Smooth((gap - HiddenWithin) / (ShownFrom - HiddenWithin));
        var sight = car - camera;
        float length = sight.Length();
        if (!(length > 1e-3f))
        {
            return near;
        }

        var direction = sight / length;
        var offset = ghost - camera;
        float along = Vector3.Dot(offset, direction);
        if (along <= 0f || along >= length)
        {
            // Behind the camera, or beyond the car, which then stands in front of it.
            return near;
        }

        // The car's outline as it appears at the ghost's depth, widened by the ghost's own half.
        float reach = GhostHalf + (CarHalf * along / length);
        float aside = (offset - (direction * along)).Length();
        return MathF.Min(near, Smooth((aside - reach) / CoverFade));
    }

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

        FadeNearCar();
    }

    private void FadeNearCar()
    {
        if (!_gathered)
        {
            Gather();
        }

        var camera = Camera.Viewing(Engine);
        float opacity = Beside is { IsDestroyed: false } car && camera is not null
            ? Fade(Placement.Position, car.Placement.Position, car.Placement.Rotation, camera.Placement.Position)
            : 1f;
        if (opacity == Opacity)
        {
            return;
        }

        Opacity = opacity;
        for (int i = 0; i < _shapes.Length; i++)
        {
            _shapes[i].Colour = _colours[i].WithAlpha(_colours[i].A * opacity);
            _shapes[i].Visible = opacity > 0f;
        }

        if (_label is not null)
        {
            _label.Colour = _labelColour.WithAlpha(_labelColour.A * opacity);
            _label.Visible = opacity > 0f;
        }
    }

    // The ghost's own look, kept to fade from.
    private void Gather()
    {
        _gathered = true;
        var shapes = new List<ShapeVisual>();
        Collect(Object, shapes);
        _shapes = [.. shapes];
        _colours = [.. shapes.Select(s => s.Colour)];
        _label = Object.GetComponentInDescendants<TextLabel>();
        _labelColour = _label?.Colour ?? default;
    }

    private static void Collect(SceneObject obj, List<ShapeVisual> into)
    {
        foreach (var component in obj.Components)
        {
            if (component is ShapeVisual shape)
            {
                into.Add(shape);
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child, into);
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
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
