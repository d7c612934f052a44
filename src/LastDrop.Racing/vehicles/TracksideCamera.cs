using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// A camera that stands beside the road, as a broadcast would: spots every
/// <see cref="Spacing"/> metres along the racing line, off the road's edge and up a little. It
/// cuts to the spot the car is coming up to, follows the car from there and narrows its view
/// as the car draws away, then cuts to the next spot. Works on the camera on its own object.
/// </summary>
[RunsWhileHeld]
public sealed partial class TracksideCamera : Component
{
    /// <summary>Metres of road between two camera spots.</summary>
    [SceneField("Spacing")]
    public float Spacing = 110f;

    /// <summary>Metres beyond the road's edge a spot stands.</summary>
    [SceneField("Setback")]
    public float Setback = 7f;

    /// <summary>Height of a spot above the road (m).</summary>
    [SceneField("Height")]
    public float Height = 4.5f;

    /// <summary>The camera cuts when the car is this far past its spot (m).</summary>
    [SceneField("CutPast")]
    public float CutPast = 35f;

    /// <summary>Field of view when the car is close (degrees); it narrows as the car is farther.</summary>
    [SceneField("WideView")]
    public float WideView = 55f;

    /// <summary>Narrowest field of view (degrees), for a car far from the spot.</summary>
    [SceneField("NarrowView")]
    public float NarrowView = 18f;

    /// <summary>The car followed; when empty, the first object tagged "Player" with a rigid body.</summary>
    [SceneField("Target")]
    public SceneObject? Target;

    private Camera? _camera;
    private RacingLine? _line;
    private RigidBody? _body;
    private float _carDistance = -1f;
    private int _spot = -1;
    private Vector3 _spotPosition;

    /// <summary>Index of the spot shown now (-1 before the first).</summary>
    public int Spot => _spot;

    /// <summary>Cuts made so far.</summary>
    public int Cuts { get; private set; }

    protected override void OnStart()
    {
        _camera = Object.GetComponent<Camera>();
        _line = RacingLineSource.Find(Engine);
        _body = FollowedCar.Find(Engine, Target);

        if (_camera is null || _line is null || _body is null)
        {
            Engine.Log.Warning($"TracksideCamera on '{Object.Path}': it needs a camera on its object, a racing line and a car to follow; it stays put.");
        }
    }

    protected override void OnFrame(float dt)
    {
        if (_camera is null || _line is null || _body is null || _body.IsDestroyed)
        {
            return;
        }

        Vector3 car = _body.Object.Placement.Position;
        _carDistance = _line.NearestDistance(car, _carDistance);
        int spot = SpotFor(_carDistance);
        if (spot != _spot)
        {
            _spot = spot;
            _spotPosition = SpotPosition(spot);
            Cuts++;
        }

        Vector3 look = car + new Vector3(0f, 0.8f, 0f);
        Vector3 toCar = look - _spotPosition;
        float range = toCar.Length();
        if (range < 0.01f)
        {
            return;
        }

        Object.Placement.SetWorld(_spotPosition, Facing.Look(toCar, Vector3.UnitY));
        // A far car keeps about the same size on screen.
        float view = MathF.Atan2(6f, range) * 2f * 180f / MathF.PI;
        _camera.FieldOfView = Math.Clamp(view, NarrowView, WideView);
    }

    // The spot ahead of the car, until the car is well past it.
    private int SpotFor(float distance)
    {
        int count = Math.Max(1, (int)(_line!.Length / Spacing));
        int ahead = (int)MathF.Ceiling((distance + CutPast) / Spacing);
        return _line.IsClosed ? ((ahead % count) + count) % count : Math.Min(ahead, count);
    }

    private Vector3 SpotPosition(int spot)
    {
        float at = _line!.IsClosed ? _line.Wrap(spot * Spacing) : Math.Min(spot * Spacing, _line.Length);
        // Alternate sides, so cuts do not always look across the road the same way.
        float side = spot % 2 == 0 ? 1f : -1f;
        Vector3 edge = _line.PositionAt(at) + _line.RightAt(at) * side * (_line.HalfWidthAt(at) + Setback);
        return edge + new Vector3(0f, Height, 0f);
    }
}
