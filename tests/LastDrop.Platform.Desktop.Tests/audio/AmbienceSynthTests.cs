using LastDrop.Platform.Desktop.Audio;

namespace LastDrop.Platform.Desktop.Tests.Audio;

/// <summary>The quiet loop under the menu and the overlays, as a plain buffer.</summary>
public sealed class AmbienceSynthTests
{
    private static readonly float[] Loop = AmbienceSynth.Make();

    [Fact]
    public void The_loop_is_quiet_low_and_runs_on_from_its_end_into_its_start_without_a_seam()
    {
        Assert.Equal((int)(AmbienceSynth.Seconds * AmbienceSynth.SampleRate), Loop.Length);
        Assert.Equal(AmbienceSynth.Peak, Loop.Max(MathF.Abs), 3);

        // The biggest step between two samples, across the seam and anywhere in the loop.
        float step = 0f;
        for (int i = 1; i < Loop.Length; i++)
        {
            step = MathF.Max(step, MathF.Abs(Loop[i] - Loop[i - 1]));
        }

        float seam = MathF.Abs(Loop[0] - Loop[^1]);
        Assert.True(seam <= step * 1.1f, $"a step of {seam} where the loop starts again, {step} at most elsewhere");

        // Chord by chord, almost all of it below 1 kHz and nothing of it up where hiss would be.
        int chord = (int)(AmbienceSynth.ChordSeconds * AmbienceSynth.SampleRate);
        for (int c = 0; c < 4; c++)
        {
            var part = Loop.AsSpan(c * chord, chord);
            var bands = Signal.BandShares(part, AmbienceSynth.SampleRate, 0, 1000, 4000, AmbienceSynth.SampleRate / 2.0);
            Assert.True(bands[0] > 0.999, $"chord {c + 1}: {1 - bands[0]:P3} of it above 1 kHz");
            Assert.True(Signal.Decibels(bands[2]) < -80, $"chord {c + 1}: {Signal.Decibels(bands[2]):0} dB above 4 kHz");
            Assert.True(Signal.Rms(part) > 0.05f, $"chord {c + 1} is all but silent");
        }
    }
}
