using System.Numerics;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Where a scene object stands: local position, rotation and scale relative to its parent,
/// and the world placement derived from them. Y is up; Euler angles are in degrees and apply
/// roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Placement
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Placement(SceneObject owner)
    {
        Object = owner;
    }

    /// <summary>The scene object this placement belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent's placement, or null for a root object.</summary>
    public Placement? Parent => Object.Parent?.Placement;

    // Every change takes a number no placement had before; a placement's version is the newest
    // number of itself and its ancestors, so a moved car's parts change version without each
    // being visited (a car is forty objects, and forty cars move every step).
    private static long s_lastStamp;
    private long _stamp;

    /// <summary>Changes on every change here or above; lets caches (physics, drawing) notice moves.</summary>
    public long Version
    {
        get
        {
            long version = _stamp;
            for (var up = Object.Parent; up is not null; up = up.Parent)
            {
                version = Math.Max(version, up.Placement._stamp);
            }

            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            if (parent is null)
            {
                return _localPosition;
            }

            return parent.TransformPoint(_localPosition);
        }
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localRotation : Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees. Setting it forces exactly these angles.</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 Scale
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localScale : parent.Scale * _localScale;
        }
    }

    /// <summary>The object's forward direction (+Z) in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's right direction (+X) in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's up direction (+Y) in the world.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets local position and rotation in one go.</summary>
    public void SetLocal(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Touch();
    }

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetWorld(Vector3 position, Quaternion rotation)
    {
        var parent = Parent;
        if (parent is null)
        {
            SetLocal(position, rotation);
            return;
        }

        SetLocal(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
    }

    /// <summary>Maps a point from this object's local space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var world = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        var parent = Parent;
        return parent is null ? world : parent.TransformPoint(world);
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var parent = Parent;
        var inParent = parent is null ? world : parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return unrotated / SafeScale(_localScale);
    }

    /// <summary>Maps a direction from local space to the world (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Turns the object about the axis through <paramref name="point"/> along <paramref name="axis"/>
    /// by <paramref name="degrees"/> (right-handed): the position turns about the axis and the
    /// orientation is followed by the same rotation.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.DegToRad);
        var position = point + Vector3.Transform(Position - point, turn);
        SetWorld(position, turn * Rotation);
    }

    internal void Touch() => _stamp = Interlocked.Increment(ref s_lastStamp);

    private static Vector3 SafeScale(Vector3 s) => new(
        s.X == 0 ? 1e-9f : s.X,
        s.Y == 0 ? 1e-9f : s.Y,
        s.Z == 0 ? 1e-9f : s.Z);
}
