using LastDrop.Platform.Audio;
namespace LastDrop.Platform.Desktop.Audio;

/// <summary>
/// The quiet loop under the menu and the overlays: four soft chords of warm, slowly beating
/// tones over a low root, each swelling in and fading into the next, made once as one buffer
/// whose end runs on into its start without a seam. Nothing in it reaches past about 1 kHz.
/// </summary>
internal static class AmbienceSynth
{
    public const int SampleRate = ISoundStream.SampleRate;

    /// <summary>Seconds each chord stands.</summary>
    public const float ChordSeconds = 4f;

    /// <summary>Seconds a chord swells in over the one before and fades out over the next.</summary>
    private const float Overlap = 1.5f;

    /// <summary>Highest sample the loop reaches.</summary>
    public const float Peak = 0.5f;

    // A calm turn round D major: Dmaj7, Bm7, Gmaj7, A6sus; root an octave below, in hertz.
    private static readonly float[][] Chords =
    [
        [73.42f, 146.83f, 185.00f, 220.00f, 277.18f],
        [61.74f, 123.47f, 146.83f, 185.00f, 220.00f],
        [49.00f, 98.00f, 123.47f, 146.83f, 185.00f],
        [55.00f, 110.00f, 146.83f, 164.81f, 185.00f],
    ];

    /// <summary>Seconds of the whole loop.</summary>
    public static float Seconds => Chords.Length * ChordSeconds;

    /// <summary>The loop's samples, in [-<see cref="Peak"/>, <see cref="Peak"/>].</summary>
    public static float[] Make()
    {
        int length = (int)(Seconds * SampleRate);
        var loop = new float[length];
        for (int c = 0; c < Chords.Length; c++)
        {
            float start = c * ChordSeconds;
            for (int v = 0; v < Chords[c].Length; v++)
            {
                // The root hums below; the upper voices sit quieter, a little apart, each beating slowly against a copy of itself.
                bool root = v == 0;
                float level = root ? 0.5f : 0.22f;
                AddVoice(loop, start, Chords[c][v], level, beat: root ? 0.11f : 0.23f + (0.07f * v));
            }
        }

        float most = 0f;
        foreach (float s in loop)
        {
            most = MathF.Max(most, MathF.Abs(s));
        }

        float scale = most > 0f ? Peak / most : 0f;
        for (int i = 0; i < loop.Length; i++)
        {
            loop[i] *= scale;
        }

        return loop;
    }

    // One tone from `start` - Overlap to `start` + ChordSeconds + Overlap, wrapped round the loop's
    // end, so the chord fading out at the end and the one swelling in at the start join up.
    private static void AddVoice(float[] loop, float start, float hz, float level, float beat)
    {
        float from = start - Overlap;
        float span = ChordSeconds + (2f * Overlap);
        int samples = (int)(span * SampleRate);
        int first = (int)MathF.Round(from * SampleRate);

        // Sines by rotation, one step per sample: the tone, its octave and a copy detuned by `beat` hertz.
        var tone = new Rotor(hz, from);
        var octave = new Rotor(2f * hz, from);
        var beating = new Rotor(hz + beat, from);
        for (int i = 0; i < samples; i++)
        {
            float t = (float)i / samples;

            // A slow swell and fade (a raised cosine) across the chord and both its overlaps.
            float envelope = 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * t));
            float s = (0.6f * tone.Sin) + (0.4f * beating.Sin) + (0.12f * octave.Sin);
            int at = ((first + i) % loop.Length + loop.Length) % loop.Length;
            loop[at] += level * envelope * s;
            tone.Step();
            octave.Step();
            beating.Step();
        }
    }

    /// <summary>A sine kept by turning a unit vector a fixed angle each sample.</summary>
    private struct Rotor
    {
        private readonly double _cos;
        private readonly double _sin;
        private double _x;
        private double _y;

        public Rotor(float hz, float atSeconds)
        {
            double step = 2 * Math.PI * hz / SampleRate;
            _cos = Math.Cos(step);
            _sin = Math.Sin(step);
            double phase = 2 * Math.PI * hz * atSeconds;
            _x = Math.Cos(phase);
            _y = Math.Sin(phase);
        }

        public readonly float Sin => (float)_y;

        public void Step()
        {
            (_x, _y) = ((_x * _cos) - (_y * _sin), (_x * _sin) + (_y * _cos));
        }
    }
}
