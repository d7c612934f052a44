using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace LastDrop.Platform.Physics;

/// <summary>
/// The one place where Jitter2's math types meet System.Numerics. Everything public in this
/// folder speaks System.Numerics; everything that talks to Jitter2 converts here.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q)
    {
        var j = new JQuaternion();
        j.X = q.X;
        j.Y = q.Y;
        j.Z = q.Z;
        j.W = q.W;
        return j;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));
}
