/*
 * Plays MotorVoice into plain float arrays and measures the samples, with no sound device
 * involved. Most tests build a MotorSound, pass it to Run, which fills an array block by block,
 * and hand the result to the Signal helpers for loudness, pitch or share of power. A voice carries
 * its state from one Fill to the next, so tests often run it once to let it settle and measure a
 * later stretch. The full-scale and allocation tests call Fill directly, because they need to
 * change the controls between blocks or count memory without Run's own array.
 */
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>The car's continuous sound as plain buffers: pitch follows the revs, it winds down when the engine stops, tyres squeal, and nothing clicks or allocates.</summary>
public sealed class MotorVoiceTests
{
    private const int Rate = MotorVoice.SampleRate;
    /// <summary>
    /// Samples handed to Fill at a time, and also the length cut from the start or end of a run
    /// when only its settled part matters.
    /// </summary>
    private const int Block = 2048;

    [Theory]
    [InlineData(0f, MotorVoice.IdleHz)]
    [InlineData(0.5f, (MotorVoice.IdleHz + MotorVoice.TopHz) / 2)]
    [InlineData(1f, MotorVoice.TopHz)]
    public void The_engine_note_sits_at_the_frequency_its_revs_call_for(float revs, float hz)
    {
        var voice = new MotorVoice();
        var state = new MotorSound { Revs = revs, Load = 0.5f, Running = true };
        // Two seconds let the note reach its revs before the reported frequency is read.
        Run(voice, state, seconds: 2);
        Assert.Equal(hz, voice.Frequency, hz * 0.01f);

        var s = Run(voice, state, seconds: 0.5);
        // The search runs from 0.8 to 1.25 times the expected note, which leaves out its octaves,
        // while the accepted range is only 3% either way.
        double strongest = Signal.StrongestBetween(s, hz * 0.8, hz * 1.25, Rate);
        Assert.InRange(strongest, hz * 0.97, hz * 1.03);
    }

    [Fact]
    public void Stopping_the_engine_winds_the_note_down_to_silence_and_starting_it_brings_it_back()
    {
        var voice = new MotorVoice();
        var running = new MotorSound { Revs = 0.3f, Load = 0.2f, Running = true };
        float loud = Signal.Rms(Run(voice, running, seconds: 1));
        Assert.True(loud > 0.05f, $"running rms {loud}");

        // Revs stay at 0.3, so the fall in pitch can come only from Running being false.
        var off = running with { Running = false };
        var windDown = Run(voice, off, seconds: 0.5);
        Assert.True(voice.Frequency < MotorVoice.IdleHz + (MotorVoice.TopHz - MotorVoice.IdleHz) * 0.3f, $"still at {voice.Frequency} Hz");
        Assert.True(Signal.Rms(windDown) > 0.001f, "it winds down rather than cutting out");
        // Only the last block is measured, since the earlier part of these three seconds may still
        // hold the end of the wind-down.
        var after = Run(voice, off, seconds: 3)[^Block..];
        Assert.True(Signal.Rms(after) < 1e-3f, $"still sounding: {Signal.Rms(after)}");

        Assert.True(Signal.Rms(Run(voice, running, seconds: 1)[^Block..]) > 0.05f);
    }

    [Fact]
    public void Sliding_tyres_add_a_bright_squeal_even_with_the_engine_off()
    {
        var quiet = new MotorVoice();
        var squealing = new MotorVoice();
        var state = new MotorSound { Revs = 0.4f, Load = 0.5f, Running = true };
        // The first block is dropped from both runs so that the sound of starting up does not
        // count as brightness.
        var plain = Run(quiet, state, seconds: 1)[Block..];
        var slide = Run(squealing, state with { Squeal = 1f }, seconds: 1)[Block..];

        Assert.True(Signal.EdgeRms(slide) > 3 * Signal.EdgeRms(plain), $"edge {Signal.EdgeRms(slide)} vs {Signal.EdgeRms(plain)}");
        // Revs, load and Running are left at their defaults here, so the engine is off and the
        // tyres alone must be heard.
        Assert.True(Signal.Rms(Run(new MotorVoice(), new MotorSound { Squeal = 1f }, seconds: 0.5)) > 0.02f);
    }

    // Above the tyres' squeal (its tone wanders up to about 2.2 kHz, its second harmonic to
    // 4.4 kHz) and the engine's harmonics there is nothing to hear but hiss.
    [Theory]
    [InlineData("idling", 0f, 0f, 0f, -65)]
    [InlineData("pulling hard at the limiter", 1f, 1f, 0f, -65)]
    [InlineData("lifting off at speed", 0.8f, 0f, 0f, -65)]
    [InlineData("squealing at full throttle", 0.7f, 1f, 1f, -55)]
    [InlineData("squealing with the engine off", 0f, 0f, 1f, -55)]
    public void Nothing_sounds_above_the_tyres_and_the_engine(string what, float revs, float load, float squeal, double mostDecibels)
    {
        var voice = new MotorVoice();
        // The engine is off only in the last row, where the tyres squeal at zero revs; idling also
        // has zero revs but no squeal, so it stays on.
        var state = new MotorSound { Revs = revs, Load = load, Running = squeal == 0f || revs > 0f, Squeal = squeal };
        Run(voice, state, seconds: 1);
        var sound = Run(voice, state, seconds: 1);

        // The four edges make three bands: bands[0] holds the wanted sound up to 6 kHz, and the
        // other two reach up to half the sample rate, the highest frequency samples can carry.
        var bands = Signal.BandShares(sound, Rate, 0, 6000, 10000, Rate / 2.0);
        Assert.True(
            Signal.Decibels(bands[1] + bands[2]) < mostDecibels,
            $"{what}: {Signal.Decibels(bands[1]):0.0} dB of the power at 6-10 kHz, {Signal.Decibels(bands[2]):0.0} dB above 10 kHz");
    }

    [Fact]
    public void Output_stays_within_full_scale_and_never_jumps_whatever_the_controls_do()
    {
        var voice = new MotorVoice();
        var buffer = new float[Block];
        // NaN, infinity and values outside 0 to 1 are mixed with ordinary ones, so a bad control
        // must neither reach the output nor spoil the blocks after it.
        MotorSound[] states =
        [
            new() { Revs = 1f, Load = 1f, Running = true, Squeal = 1f },
            new() { Revs = 0f, Load = 0f, Running = true },
            new() { Revs = float.NaN, Load = float.PositiveInfinity, Running = true, Squeal = -3f },
            new() { Revs = 5f, Load = 1f, Running = false, Squeal = float.NaN },
            new() { Revs = 1f, Load = 1f, Running = true, Squeal = 1f },
        ];

        // Kept across blocks, so the seam where the controls change is measured like any other
        // pair of samples; starting at zero also checks the first sample against silence.
        float last = 0f;
        float biggestStep = 0f;
        for (int round = 0; round < 40; round++)
        {
            voice.Fill(buffer, states[round % states.Length]);
            foreach (float v in buffer)
            {
                // Checked before the step is measured, because a NaN would make the largest step
                // meaningless.
                Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"sample {v}");
                biggestStep = MathF.Max(biggestStep, MathF.Abs(v - last));
                last = v;
            }
        }

        // Full-scale jumps between two samples would be heard as clicks at each change of control.
        Assert.True(biggestStep < 0.5f, $"a step of {biggestStep}");
    }

    [Fact]
    public void Filling_buffers_allocates_nothing()
    {
        var voice = new MotorVoice();
        var buffer = new float[Block];
        var state = new MotorSound { Revs = 0.7f, Load = 1f, Running = true, Squeal = 0.5f };
        // Past the 30th call, where the runtime recompiles hot code, before counting.
        for (int i = 0; i < 100; i++)
        {
            voice.Fill(buffer, state);
        }

        // The voice, the buffer and the warm-up all come before the count starts, which leaves
        // only the 50 calls below inside it.
        var count = AllocationCount.Start();
        for (int i = 0; i < 50; i++)
        {
            voice.Fill(buffer, state);
        }

        Assert.Equal(0, count.Bytes);
    }

    private static float[] Run(MotorVoice voice, in MotorSound state, double seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int at = 0; at < s.Length; at += Block)
        {
            // The last piece may be shorter than a block: 5000 samples would go out as 2048, 2048
            // and 904.
            voice.Fill(s.AsSpan(at, Math.Min(Block, s.Length - at)), state);
        }

        return s;
    }
}
