using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>The player's input for one physics step, as a recording keeps it.</summary>
public readonly struct StepInput : IEquatable<StepInput>
{
    /// <summary><see cref="Flags"/> bit: the handbrake is held.</summary>
    public const byte Handbrake = 1;

    /// <summary><see cref="Flags"/> bit: the computer drives the player's car.</summary>
    public const byte Autopilot = 2;

    public StepInput(float throttle, float steer, float brake, byte flags, ulong keys)
    {
        Throttle = throttle;
        Steer = steer;
        Brake = brake;
        Flags = flags;
        Keys = keys;
    }

    public float Throttle { get; }

    public float Steer { get; }

    public float Brake { get; }

    /// <summary><see cref="Handbrake"/> and <see cref="Autopilot"/> bits.</summary>
    public byte Flags { get; }

    /// <summary>Keys that went down for this step, one bit per <see cref="Key"/> value.</summary>
    public ulong Keys { get; }

    /// <summary>What the engine's input holds for the coming step.</summary>
    public static StepInput From(InputState input)
    {
        var drive = input.Drive;
        byte flags = (byte)((drive.Handbrake ? Handbrake : 0) | (input.Autopilot ? Autopilot : 0));
        return new StepInput(drive.Throttle, drive.Steer, drive.Brake, flags, input.StepKeys);
    }

    /// <summary>Puts this step's input back, replacing whatever the host sampled.</summary>
    public void ApplyTo(InputState input)
    {
        input.DriveFromScript = true;
        // Fields, not the clamping constructor: the values go back exactly as they were kept.
        input.Drive = new DriveInput { Throttle = Throttle, Steer = Steer, Brake = Brake, Handbrake = (Flags & Handbrake) != 0 };
        input.Autopilot = (Flags & Autopilot) != 0;
        input.SetStepKeys(Keys);
    }

    // Bit patterns, so a NaN the host produced still compares equal to itself and -0 stays -0.
    public bool Equals(StepInput other) =>
        BitConverter.SingleToInt32Bits(Throttle) == BitConverter.SingleToInt32Bits(other.Throttle)
        && BitConverter.SingleToInt32Bits(Steer) == BitConverter.SingleToInt32Bits(other.Steer)
        && BitConverter.SingleToInt32Bits(Brake) == BitConverter.SingleToInt32Bits(other.Brake)
        && Flags == other.Flags
        && Keys == other.Keys;

    public override bool Equals(object? obj) => obj is StepInput other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Throttle, Steer, Brake, Flags, Keys);

    public static bool operator ==(StepInput left, StepInput right) => left.Equals(right);

    public static bool operator !=(StepInput left, StepInput right) => !left.Equals(right);
}
