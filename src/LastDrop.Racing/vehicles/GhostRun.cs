using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// A car's pose at every physics step of one run, with the run's time: what a best-run ghost
/// drives. Poses are kept quantised on disk: positions as millimetre steps from the one before
/// (with a whole position after a jump, such as a reset), rotations as their three smallest
/// quaternion parts; about 12 bytes a step, 54 KB for a 90 s race at 50 steps a second.
/// </summary>
/// <remarks>
/// File, in the game's <see cref="FileFrame"/> ("LDGH"), little-endian: scene name, step length,
/// run time, pose count, first position, the poses.
/// </remarks>
public sealed class GhostRun
{
    /// <summary>File name extension of ghosts.</summary>
    public const string Extension = ".ghost";

    /// <summary>Layout written today; other layouts are refused.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Most steps a ghost holds (an hour at 50 steps a second); longer runs are not kept.</summary>
    public const int MaxPoses = 180_000;

    /// <summary>
    /// Largest ghost file read: the largest one the game can write (the longest name and every
    /// pose a jump, about 3.6 MB) with room to spare. A real 90 s race is some 55 KB.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The shortest run a ghost can be of: a race over in less is no race, and could never be beaten.</summary>
    public const double MinSeconds = 1.0;

    private const int MaxNameBytes = 1024;
    private const float Millimetre = 0.001f;
    private const short Jump = short.MinValue;
    private const float RotationScale = 32767f / 0.70710678f;
    private static readonly FileFrame Frame = new("LDGH", FormatVersion, "ghost", "ghost", "made by");

    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    public GhostRun(string sceneName, float physicsStep, double seconds, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        if (positions.Length != rotations.Length || positions.Length == 0 || positions.Length > MaxPoses)
        {
            throw new ArgumentException($"a ghost holds 1 to {MaxPoses} poses, each with a position and a rotation");
        }

        if (!Fits(physicsStep, seconds, positions.Length))
        {
            throw new ArgumentException($"a run of {positions.Length} steps of {physicsStep} s does not take {seconds} s");
        }

        if (Encoding.UTF8.GetByteCount(sceneName) > MaxNameBytes)
        {
            throw new ArgumentException($"a ghost's scene name is at most {MaxNameBytes} bytes");
        }

        SceneName = sceneName;
        PhysicsStep = physicsStep;
        Seconds = seconds;
        _positions = positions.ToArray();
        _rotations = rotations.ToArray();
    }

    public string SceneName { get; }

    /// <summary>Seconds per physics step when recorded.</summary>
    public float PhysicsStep { get; }

    /// <summary>The run's race time in seconds (the best time it stands for).</summary>
    public double Seconds { get; }

    public int Poses => _positions.Length;

    /// <summary>
    /// True when a run of <paramref name="poses"/> steps of <paramref name="physicsStep"/> seconds
    /// can have taken <paramref name="seconds"/>: at least <see cref="MinSeconds"/>, and within
    /// two steps of its steps' time (the race clock and the poses start and stop a step apart).
    /// </summary>
    public static bool Fits(float physicsStep, double seconds, int poses) =>
        physicsStep > 0f && double.IsFinite(seconds) && seconds >= MinSeconds
        && Math.Abs(seconds - (poses * (double)(decimal)physicsStep)) <= (2 * (double)(decimal)physicsStep) + 0.001;

    public Vector3 Position(int step) => _positions[Math.Clamp(step, 0, _positions.Length - 1)];

    public Quaternion Rotation(int step) => _rotations[Math.Clamp(step, 0, _rotations.Length - 1)];

    /// <summary>The pose <paramref name="steps"/> steps into the run (fractions blend two steps); the last pose after the end.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(double steps)
    {
        if (!(steps > 0))
        {
            return (_positions[0], _rotations[0]);
        }

        if (steps >= _positions.Length - 1)
        {
            return (_positions[^1], _rotations[^1]);
        }

        int i = (int)steps;
        float f = (float)(steps - i);
        StepPoses.Between(_positions[i], _rotations[i], _positions[i + 1], _rotations[i + 1], f, out var position, out var rotation);
        return (position, rotation);
    }

    /// <summary>The file's bytes; the poses are quantised as they are written.</summary>
    public byte[] ToBytes() => Frame.Write(this, 64 + (_positions.Length * 12), static (w, run) => run.WriteBody(w));

    private void WriteBody(BinaryWriter w)
    {
        byte[] name = Encoding.UTF8.GetBytes(SceneName);
        w.Write((ushort)name.Length);
        w.Write(name);
        w.Write(PhysicsStep);
        w.Write(Seconds);
        w.Write(_positions.Length);
        Vector3 first = _positions[0];
        w.Write(first.X);
        w.Write(first.Y);
        w.Write(first.Z);

        // Steps are taken from where the reader will have got to, so rounding never adds up.
        Vector3 at = first;
        for (int i = 0; i < _positions.Length; i++)
        {
            Vector3 delta = (_positions[i] - at) / Millimetre;
            if (MathF.Abs(delta.X) < 32767f && MathF.Abs(delta.Y) < 32767f && MathF.Abs(delta.Z) < 32767f)
            {
                short dx = (short)MathF.Round(delta.X), dy = (short)MathF.Round(delta.Y), dz = (short)MathF.Round(delta.Z);
                w.Write(dx);
                w.Write(dy);
                w.Write(dz);
                at += new Vector3(dx, dy, dz) * Millimetre;
            }
            else
            {
                w.Write(Jump);
                w.Write(_positions[i].X);
                w.Write(_positions[i].Y);
                w.Write(_positions[i].Z);
                at = _positions[i];
            }

            WriteRotation(w, _rotations[i]);
        }
    }

    /// <summary>Reads a ghost; throws <see cref="RecordingException"/> naming <paramref name="source"/> when it is damaged, cut short or of another layout.</summary>
    public static GhostRun Read(ReadOnlySpan<byte> bytes, string source)
    {
        ReadOnlySpan<byte> data = Frame.Open(bytes, source);
        try
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data);
            string scene = new UTF8Encoding(false, true).GetString(data.Slice(2, nameLength));
            data = data[(2 + nameLength)..];
            float step = BinaryPrimitives.ReadSingleLittleEndian(data);
            double seconds = BinaryPrimitives.ReadDoubleLittleEndian(data[4..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
            if (count <= 0 || count > MaxPoses || nameLength > MaxNameBytes || !Fits(step, seconds, count))
            {
                // A time its poses do not bear out (0 s, say) could never be beaten.
                throw new RecordingException($"{source}: the header gives {count} poses of {step} s and a time of {seconds} s, which do not fit together");
            }

            var at = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(data[16..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[20..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[24..]));
            data = data[28..];
            var positions = new Vector3[count];
            var rotations = new Quaternion[count];
            for (int i = 0; i < count; i++)
            {
                short dx = BinaryPrimitives.ReadInt16LittleEndian(data);
                if (dx == Jump)
                {
                    at = new Vector3(
                        BinaryPrimitives.ReadSingleLittleEndian(data[2..]),
                        BinaryPrimitives.ReadSingleLittleEndian(data[6..]),
                        BinaryPrimitives.ReadSingleLittleEndian(data[10..]));
                    data = data[14..];
                }
                else
                {
                    at += new Vector3(dx, BinaryPrimitives.ReadInt16LittleEndian(data[2..]), BinaryPrimitives.ReadInt16LittleEndian(data[4..])) * Millimetre;
                    data = data[6..];
                }

                if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z))
                {
                    throw new RecordingException($"{source}: pose {i} is not a finite position");
                }

                positions[i] = at;
                rotations[i] = ReadRotation(data);
                data = data[6..];
            }

            if (!data.IsEmpty)
            {
                throw new RecordingException($"{source}: {data.Length} bytes are left over after the poses");
            }

            return new GhostRun(scene, step, seconds, positions, rotations);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or DecoderFallbackException)
        {
            throw new RecordingException($"{source}: the ghost ends before its poses do");
        }
    }

    // Smallest three: the largest part is left out (made positive, so it is the root of what
    // remains) and its index kept in two bits; each other part in 15 bits of ±1/√2.
    private static void WriteRotation(BinaryWriter w, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> parts = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(parts[i]) > MathF.Abs(parts[largest]))
            {
                largest = i;
            }
        }

        float sign = parts[largest] < 0f ? -1f : 1f;
        ulong packed = (ulong)largest << 45;
        int shift = 30;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            int v = Math.Clamp((int)MathF.Round(parts[i] * sign * RotationScale / 2f) + 16383, 0, 32766);
            packed |= (ulong)(v & 0x7FFF) << shift;
            shift -= 15;
        }

        Span<byte> six = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(six, packed);
        w.Write(six[..6]);
    }

    private static Quaternion ReadRotation(ReadOnlySpan<byte> data)
    {
        Span<byte> eight = stackalloc byte[8];
        data[..6].CopyTo(eight);
        ulong packed = BinaryPrimitives.ReadUInt64LittleEndian(eight);
        int largest = (int)(packed >> 45) & 3;
        Span<float> parts = stackalloc float[4];
        int shift = 30;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            int v = (int)((packed >> shift) & 0x7FFF) - 16383;
            parts[i] = v * 2f / RotationScale;
            sum += parts[i] * parts[i];
            shift -= 15;
        }

        parts[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(parts[0], parts[1], parts[2], parts[3]));
    }
}
