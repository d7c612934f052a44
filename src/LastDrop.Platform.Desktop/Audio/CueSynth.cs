using LastDrop.Platform.Audio;
namespace LastDrop.Platform.Desktop.Audio;

/// <summary>
/// Makes the game's short sound cues from nothing but arithmetic: the game ships no sound files.
/// Every cue is mono, starts and ends at silence (no click), and peaks at <see cref="Peak"/>.
/// Built once at start-up, so allocating here is fine.
/// </summary>
internal static class CueSynth
{
    /// <summary>Samples per second of every cue.</summary>
    public const int SampleRate = 44100;

    /// <summary>Loudest sample of a cue; a little headroom below full scale for the mix.</summary>
    public const float Peak = 0.9f;

    // Attack and release ramps in seconds: short enough to keep a hit crisp, long enough not to click.
    private const float Attack = 0.002f;
    private const float Release = 0.012f;

    private static readonly (string Name, float Seconds, Action<float[]> Make)[] Recipes =
    {
        ("pickup", 0.6f, Pickup),
        ("finish", 1.3f, Finish),
        ("confetti", 0.16f, Confetti),
        ("thud", 0.4f, Thud),
        ("click", 0.05f, Click),
        ("lose", 1.3f, Lose),
        ("low-fuel", 0.5f, LowFuel),
        ("count", 0.4f, Count),
        ("go", 0.75f, Go),
    };

    /// <summary>The names of the cues this synthesiser knows.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Recipes, r => r.Name);

    /// <summary>Length of a cue in samples, or -1 for a name it does not know.</summary>
    public static int Length(string cue)
    {
        int i = IndexOf(cue);
        return i < 0 ? -1 : (int)MathF.Round(Recipes[i].Seconds * SampleRate);
    }

    /// <summary>The samples of a cue in [-1, 1]; null for a name it does not know.</summary>
    public static float[]? Make(string cue)
    {
        int i = IndexOf(cue);
        if (i < 0)
        {
            return null;
        }

        var samples = new float[Length(cue)];
        Recipes[i].Make(samples);
        Settle(samples);
        return samples;
    }

    private static int IndexOf(string cue)
    {
        for (int i = 0; i < Recipes.Length; i++)
        {
            if (string.Equals(Recipes[i].Name, cue, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    // A bright, bell-like rise: a fourth up, the second note ringing on.
    private static void Pickup(float[] s)
    {
        Bell(s, 0f, 987.77f, 0.10f, 0.7f);   // B5
        Bell(s, 0.075f, 1318.51f, 0.22f, 1f); // E6
    }

    // A quick major arpeggio ending on a held, slightly vibrating top note.
    private static void Finish(float[] s)
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f }; // C5 E5 G5 C6
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Brass(s, i * 0.11f, notes[i], last ? 0.45f : 0.14f, last ? 1f : 0.8f, last ? 5.5f : 0f);
        }

        // The chord underneath the last note, softer, so it lands as a fanfare.
        Brass(s, 0.33f, 523.25f, 0.4f, 0.35f, 0f);
        Brass(s, 0.33f, 659.25f, 0.4f, 0.3f, 0f);
    }

    // A soft pop: a breath of dull noise and a quick downward blip.
    private static void Confetti(float[] s)
    {
        var noise = new WhiteNoise(0x5eed);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += 0.25f * (noise.Next() - low);
            float blip = MathF.Sin(Phase(t, 200f, 450f, 0.02f)) * MathF.Exp(-t / 0.03f);
            s[i] += (0.8f * low * MathF.Exp(-t / 0.012f) + 0.6f * blip) * Ramp(t, Attack);
        }
    }

    // A low thump: a sine falling from 120 Hz towards 45 Hz, with a short scuff of noise on the hit.
    private static void Thud(float[] s)
    {
        var noise = new WhiteNoise(0x7b0d);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += 0.08f * (noise.Next() - low);
            float body = MathF.Sin(Phase(t, 45f, 75f, 0.06f)) * MathF.Exp(-t / 0.09f);
            float scuff = 1.5f * low * MathF.Exp(-t / 0.015f);
            s[i] += (body + scuff) * Ramp(t, Attack);
        }
    }

    // Two urgent beeps, the second a step lower: a warning that cuts through the engine.
    private static void LowFuel(float[] s)
    {
        Brass(s, 0f, 1174.66f, 0.11f, 1f, 0f);     // D6
        Brass(s, 0.2f, 880f, 0.16f, 0.9f, 0f);     // A5
    }

    // The start lights' beep for each number of the countdown: short and plain.
    private static void Count(float[] s) => Brass(s, 0f, 659.25f, 0.12f, 1f, 0f); // E5

    // GO: the same beep an octave up, held longer.
    private static void Go(float[] s) => Brass(s, 0f, 1318.51f, 0.42f, 1f, 0f); // E6

    // A dry tick for buttons.
    private static void Click(float[] s)
    {
        var noise = new WhiteNoise(0xc11c);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tick = MathF.Sin(MathF.Tau * 1900f * t) * MathF.Exp(-t / 0.006f);
            s[i] += (tick + 0.3f * noise.Next() * MathF.Exp(-t / 0.0015f)) * Ramp(t, 0.0005f);
        }
    }

    // Three falling notes, the last one sagging further with a slow wobble: the race is lost.
    private static void Lose(float[] s)
    {
        Soft(s, 0f, 392f, 0.2f, 0.9f, 0f);     // G4
        Soft(s, 0.22f, 311.13f, 0.2f, 0.9f, 0f); // E flat 4
        Soft(s, 0.44f, 261.63f, 0.8f, 1f, -0.3f); // C4, sagging towards A3
    }

    /// <summary>Evens out a cue: peak at <see cref="Peak"/>, then a short fade so the last sample is silence.</summary>
    private static void Settle(float[] s)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i]));
        }

        float gain = max > 0f ? Peak / max : 0f;
        int fade = Math.Min(s.Length, (int)(Release * SampleRate));
        for (int i = 0; i < s.Length; i++)
        {
            int left = s.Length - 1 - i;
            float tail = left < fade ? left / (float)fade : 1f;
            s[i] *= gain * tail;
        }
    }

    // Sine with two soft overtones, struck and ringing out.
    private static void Bell(float[] s, float start, float freq, float decay, float level)
    {
        Note(s, start, decay * 6f, (t, _) =>
            level * Ramp(t, Attack) * MathF.Exp(-t / decay)
            * (MathF.Sin(MathF.Tau * freq * t) + 0.35f * MathF.Sin(MathF.Tau * 2f * freq * t) + 0.12f * MathF.Sin(MathF.Tau * 3.01f * freq * t)));
    }

    // Odd harmonics falling off as 1/k², a little like a trumpet played softly; optional vibrato.
    private static void Brass(float[] s, float start, float freq, float hold, float level, float vibratoHz)
    {
        float length = hold + 0.25f;
        Note(s, start, length, (t, _) =>
        {
            float wobble = vibratoHz > 0f ? 0.004f * MathF.Sin(MathF.Tau * vibratoHz * t) * MathF.Min(1f, t / 0.15f) : 0f;
            float p = MathF.Tau * freq * t * (1f + wobble);
            float tone = MathF.Sin(p) + MathF.Sin(3f * p) / 9f + MathF.Sin(5f * p) / 25f + 0.3f * MathF.Sin(2f * p) / 4f;
            float env = Ramp(t, 0.006f) * (t < hold ? 1f - 0.25f * t / hold : 0.75f * MathF.Exp(-(t - hold) / 0.06f));
            return level * env * tone;
        });
    }

    // A triangle-ish tone whose pitch can sag by a fraction over its length, with a slow wobble.
    private static void Soft(float[] s, float start, float freq, float length, float level, float sag)
    {
        float phase = 0f;
        Note(s, start, length + 0.2f, (t, dt) =>
        {
            float bend = 1f + sag * MathF.Min(1f, t / length);
            float wobble = sag != 0f ? 1f + 0.012f * MathF.Sin(MathF.Tau * 4.5f * t) : 1f;
            phase += MathF.Tau * freq * bend * wobble * dt;
            float tone = MathF.Sin(phase) - MathF.Sin(3f * phase) / 9f + MathF.Sin(5f * phase) / 25f;
            float env = Ramp(t, 0.01f) * (t < length ? 1f : MathF.Exp(-(t - length) / 0.05f));
            return level * env * tone;
        });
    }

    // Adds voice(t, dt) for t from 0 over the note's length, starting at start seconds.
    private static void Note(float[] s, float start, float length, Func<float, float, float> voice)
    {
        int from = (int)(start * SampleRate);
        int to = Math.Min(s.Length, from + (int)(length * SampleRate));
        const float dt = 1f / SampleRate;
        for (int i = from; i < to; i++)
        {
            s[i] += voice((i - from) * dt, dt);
        }
    }

    // Phase of a sine whose frequency glides from low + span down to low with time constant tau.
    private static float Phase(float t, float low, float span, float tau) =>
        MathF.Tau * (low * t + span * tau * (1f - MathF.Exp(-t / tau)));

    private static float Ramp(float t, float length) => t >= length ? 1f : t / length;
}
