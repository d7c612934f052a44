using System.Numerics;

namespace LastDrop.Racing.Vehicles;

/// <summary>One wheel of a car as its controller last saw it: for drawing, sound and drivers.</summary>
public readonly struct WheelState
{
    internal WheelState(
        Vector3 centre,
        Vector3 contactPoint,
        Vector3 contactNormal,
        bool grounded,
        float compression,
        float compressionFraction,
        float steerAngle,
        float spinAngle,
        float spinRate,
        float load,
        float slipAngle,
        bool sliding)
    {
        Centre = centre;
        ContactPoint = contactPoint;
        ContactNormal = contactNormal;
        Grounded = grounded;
        Compression = compression;
        CompressionFraction = compressionFraction;
        SteerAngle = steerAngle;
        SpinAngle = spinAngle;
        SpinRate = spinRate;
        Load = load;
        SlipAngle = slipAngle;
        Sliding = sliding;
    }

    /// <summary>World position of the wheel's centre.</summary>
    public Vector3 Centre { get; }

    /// <summary>Where the tyre meets the ground (world); meaningless while not <see cref="Grounded"/>.</summary>
    public Vector3 ContactPoint { get; }

    /// <summary>Surface normal under the tyre (world).</summary>
    public Vector3 ContactNormal { get; }

    /// <summary>Whether the tyre touches something.</summary>
    public bool Grounded { get; }

    /// <summary>How far the suspension is pushed in from full extension (m).</summary>
    public float Compression { get; }

    /// <summary>Compression as a fraction of the travel (can pass 1 on the bump stop).</summary>
    public float CompressionFraction { get; }

    /// <summary>Steer angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; }

    /// <summary>Rolling angle in degrees, in [0, 360).</summary>
    public float SpinAngle { get; }

    /// <summary>Rolling speed in radians per second, positive rolling forwards.</summary>
    public float SpinRate { get; }

    /// <summary>Load on the tyre (N).</summary>
    public float Load { get; }

    /// <summary>Slip angle in degrees (direction of travel against the direction the wheel points).</summary>
    public float SlipAngle { get; }

    /// <summary>True while the tyre slides past its grip (for skid marks and squeal).</summary>
    public bool Sliding { get; }
}
