using LastDrop.Platform.Audio;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The car's continuous sound, synthesised sample by sample: an engine note (a sawtooth and
/// square mix built from a few harmonics, a half-speed rumble and a breath of noise) whose pitch
/// follows the revs and whose brightness follows the load, and a wavering tyre squeal. Every
/// control is eased per sample so changes between frames never click. Its noise is kept to the
/// engine's and the tyres' own bands and the whole is rolled off above them, so no hiss runs up
/// the spectrum. Allocates nothing after construction.
/// </summary>
internal sealed class MotorVoice
{
    /// <summary>Samples per second, as the host plays them.</summary>
    public const int SampleRate = ISoundStream.SampleRate;

    /// <summary>Fundamental at idle and at the limiter, in hertz.</summary>
    public const float IdleHz = 34f;

    public const float TopHz = 180f;

    private const int Harmonics = 8;

    // Easing times in seconds.
    private const float RevsRise = 0.10f;
    private const float RevsFall = 0.22f;
    private const float LoadEase = 0.06f;
    private const float StartUp = 0.25f;
    private const float WindDown = 0.6f;
    private const float SquealAttack = 0.05f;
    private const float SquealRelease = 0.15f;

    private const float SquealHz = 1050f;

    // Where the breath's noise is cut (three poles), how fast the squeal's grain shakes (two
    // poles), and where the whole sound rolls off (two poles): hertz.
    private const float BreathHz = 500f;
    private const float GrainHz = 300f;
    private const float RollOffHz = 6000f;

    // Overall level: leaves headroom for the cues playing on top.
    private const float Level = 0.7f;

    // How much of the sound a full squeal takes.
    private const float SquealShare = 0.5f;

    private readonly float _revsRise = Coefficient(RevsRise);
    private readonly float _revsFall = Coefficient(RevsFall);
    private readonly float _loadEase = Coefficient(LoadEase);
    private readonly float _startUp = Coefficient(StartUp);
    private readonly float _windDown = Coefficient(WindDown);
    private readonly float _squealAttack = Coefficient(SquealAttack);
    private readonly float _squealRelease = Coefficient(SquealRelease);
    private readonly float _breathPole = Pole(BreathHz);
    private readonly float _grainPole = Pole(GrainHz);
    private readonly float _rollOffPole = Pole(RollOffHz);

    private WhiteNoise _noise = new(0xca7);
    private double _phase;
    private double _squealPhase;
    private double _wobblePhase;
    private float _revs;
    private float _load;
    private float _on;
    private float _squeal;
    private float _breath1;
    private float _breath2;
    private float _breath3;
    private float _squealNoiseLow;
    private float _grain1;
    private float _grain2;
    private float _out1;
    private float _out2;

    /// <summary>The fundamental frequency now, after easing (hertz).</summary>
    public float Frequency => (IdleHz + (TopHz - IdleHz) * _revs) * (0.4f + 0.6f * _on);

    /// <summary>How far the engine is running now, after easing: 0 silent, 1 fully on.</summary>
    public float On => _on;

    /// <summary>Writes the next samples, in [-1, 1], easing from the last state towards <paramref name="target"/>.</summary>
    public void Fill(Span<float> output, in MotorSound target)
    {
        float revsTarget = Unit(target.Revs);
        float loadTarget = target.Running ? Unit(target.Load) : 0f;
        float onTarget = target.Running ? 1f : 0f;
        float squealTarget = Unit(target.Squeal);
        const double step = 1.0 / SampleRate;

        if (_on < 1e-4f && onTarget == 0f && _squeal < 1e-4f && squealTarget == 0f)
        {
            // Nothing sounding and nothing about to: silence without the arithmetic.
            _on = 0f;
            _squeal = 0f;
            _revs = revsTarget;
            output.Clear();
            return;
        }

        for (int i = 0; i < output.Length; i++)
        {
            _revs += (revsTarget - _revs) * (revsTarget > _revs ? _revsRise : _revsFall);
            _load += (loadTarget - _load) * _loadEase;
            _on += (onTarget - _on) * (onTarget > _on ? _startUp : _windDown);
            _squeal += (squealTarget - _squeal) * (squealTarget > _squeal ? _squealAttack : _squealRelease);

            float frequency = Frequency;
            _phase += Math.Tau * frequency * step;
            if (_phase >= 2 * Math.Tau)
            {
                // Two turns, so the half-speed rumble stays continuous too.
                _phase -= 2 * Math.Tau;
            }

            float engine = MathF.Tanh(Level * _on * EngineSample((float)_phase));

            // The squeal is mixed in beside the engine, not through its saturation, which would
            // spread the tone's harmonics up the spectrum; the engine gives way to it.
            float mixed = _squeal > 1e-4f ? (engine * (1f - (SquealShare * _squeal))) + (SquealShare * _squeal * SquealSample(step)) : engine;
            _out1 += _rollOffPole * (mixed - _out1);
            _out2 += _rollOffPole * (_out1 - _out2);
            output[i] = _out2;
        }
    }

    private float EngineSample(float phase)
    {
        float s1 = MathF.Sin(phase);
        float twoCos = 2f * MathF.Cos(phase);

        // sin(k·phase) by the Chebyshev recurrence: one sine and one cosine for all harmonics.
        float previous = 0f;
        float current = s1;
        float saw = 0f;
        float square = 0f;
        float brightness = 0.3f + 0.7f * _load;
        for (int k = 1; k <= Harmonics; k++)
        {
            float weight = k == 1 ? 1f : brightness / k;
            saw += weight * current;
            if ((k & 1) == 1)
            {
                square += weight * current;
            }

            float next = twoCos * current - previous;
            previous = current;
            current = next;
        }

        // Cylinders firing unevenly: a rumble at half the note, strongest at low revs.
        float rumble = 0.35f * (1f - 0.7f * _revs) * MathF.Sin(0.5f * phase);

        // Intake and exhaust breath: dull noise pulsing with the firing, nothing of it up high.
        _breath1 += _breathPole * (_noise.Next() - _breath1);
        _breath2 += _breathPole * (_breath1 - _breath2);
        _breath3 += _breathPole * (_breath2 - _breath3);
        float breath = 2.5f * (0.25f + 0.5f * _load) * _breath3 * (0.6f + 0.4f * s1);

        float gain = 0.55f + 0.3f * _load + 0.15f * _revs;
        return gain * (0.3f * (0.6f * saw + 0.4f * square) + rumble * 0.5f + breath);
    }

    private float SquealSample(double step)
    {
        _wobblePhase += Math.Tau * 6.3 * step;
        if (_wobblePhase >= Math.Tau)
        {
            _wobblePhase -= Math.Tau;
        }

        float n = _noise.Next();
        _squealNoiseLow += 0.02f * (n - _squealNoiseLow);
        float wander = 70f * MathF.Sin((float)_wobblePhase) + 900f * _squealNoiseLow;
        _squealPhase += Math.Tau * (SquealHz + wander) * step;
        if (_squealPhase >= Math.Tau)
        {
            _squealPhase -= Math.Tau;
        }

        // The rubber's grain: the tone's loudness shaken by slow noise, which roughens it
        // without spreading it beyond its own band, as a hiss would.
        _grain1 += _grainPole * (n - _grain1);
        _grain2 += _grainPole * (_grain1 - _grain2);
        float p = (float)_squealPhase;
        return 0.6f * (MathF.Sin(p) + (0.3f * MathF.Sin(2f * p))) * (0.8f + (2.5f * _grain2));
    }

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static float Coefficient(float seconds) => 1f - MathF.Exp(-1f / (seconds * SampleRate));

    // A one-pole low-pass's step for a cut-off frequency.
    private static float Pole(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);
}
