namespace LastDrop.Racing.Vehicles;

/// <summary>
/// How sharply a racing line turns, read over a chord and tabled once per line: drivers look up
/// the bends ahead every step, and the direct reading costs two tangents and two arctangents.
/// </summary>
internal sealed class CurvatureProfile
{
    // Table spacing (m): a fraction of any chord a driver reads, so interpolating loses nothing that shows.
    private const float Spacing = 0.5f;

    private readonly RacingLine _line;
    private readonly float[] _values;
    private readonly float _perMetre;

    public CurvatureProfile(RacingLine line, float chord)
    {
        _line = line;
        Chord = chord;
        int count = Math.Max(2, (int)MathF.Ceiling(line.Length / Spacing) + 1);
        _values = new float[count];
        _perMetre = (count - 1) / line.Length;
        for (int i = 0; i < count; i++)
        {
            _values[i] = Measure(line, i / _perMetre, chord);
        }
    }

    /// <summary>The chord (m) the curvature is read over.</summary>
    public float Chord { get; }

    /// <summary>Unsigned curvature (1/m) around a distance along the line: the turn over the chord centred there, divided by the chord.</summary>
    public float At(float distance)
    {
        float s = _line.Wrap(distance);
        if (!_line.IsClosed && (s < Chord || s > _line.Length - Chord))
        {
            // Near the ends of an open line the reading bends sharply, then jumps where the chord
            // runs off the line: read there directly.
            return Measure(_line, s, Chord);
        }

        float x = s * _perMetre;
        int i = Math.Min((int)x, _values.Length - 2);
        float t = x - i;
        return _values[i] + ((_values[i + 1] - _values[i]) * t);
    }

    /// <summary>The reading the table holds, taken directly; near the ends of an open line, the curvature at the point.</summary>
    public static float Measure(RacingLine line, float s, float chord)
    {
        float half = 0.5f * chord;
        if (!line.IsClosed && (s - half < 0f || s + half > line.Length))
        {
            return MathF.Abs(line.CurvatureAt(s));
        }

        var a = line.TangentAt(s - half);
        var b = line.TangentAt(s + half);
        float turn = MathF.Abs(MathF.Atan2(a.X, a.Z) - MathF.Atan2(b.X, b.Z));
        if (turn > MathF.PI)
        {
            turn = (2f * MathF.PI) - turn;
        }

        return turn / chord;
    }
}
