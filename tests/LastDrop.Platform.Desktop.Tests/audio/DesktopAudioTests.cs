using System.Numerics;
using System.Runtime.InteropServices;
using LastDrop.Platform.Desktop.Audio;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;
using Raylib_cs;

namespace LastDrop.Platform.Desktop.Tests.Audio;

/// <summary>
/// The window's sound system on a real audio device. On Linux the test points ALSA at a device
/// of its own (its null device, or one that does not exist), so it runs the same on a build
/// server without a sound card; where a sound server is found first the master volume is
/// turned to zero, so nothing is heard.
/// </summary>
public sealed class DesktopAudioTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("audio");

    private string _dir => _scratch.Path;


    public void Dispose()
    {
        _scratch.Dispose();
    }

    [SkippableFact]
    public void On_a_device_requests_are_played_and_drained_the_car_is_streamed_and_steady_frames_allocate_nothing()
    {
        Skip.IfNot(UseAlsaDevice("type null"), "sound device test skipped: ALSA's configuration is not available here");
        var (engine, log) = Game("TRACK_1");
        using var audio = DesktopAudio.Open(engine);
        Skip.IfNot(audio.IsOn, "sound device test skipped: not even ALSA's null device could be opened");
        Raylib.SetMasterVolume(0f);

        engine.Input.DriveFromScript = true;
        engine.Input.Drive = new DriveInput(1f, 0.3f, 0f);
        var car = engine.FindAllWithTag("Player")[0];
        long allocated = 0;
        void Frame(int i)
        {
            engine.StepFrame();
            if (i % 10 == 0)
            {
                engine.Audio.PlayAt("thud", car.Placement.Position, 0.8f);
                engine.Audio.Play("pickup");
            }

            // Only the sound's own share: the game's frames are measured elsewhere.
            var count = AllocationCount.Start();
            audio.Update();
            allocated += count.Bytes;
            if (engine.Audio.Count != 0)
            {
                Assert.Fail($"{engine.Audio.Count} requests left after the sound's frame");
            }
        }

        for (int i = 0; i < 150; i++)
        {
            Frame(i);
        }

        allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            Frame(i);
        }

        Assert.True(audio.IsOn, string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames with sound");

        // A cue nobody made is named once, not every time it is asked for.
        engine.Audio.Play("kazoo");
        audio.Update();
        engine.Audio.Play("kazoo");
        audio.Update();
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'kazoo'"));
        Assert.True(audio.IsOn);
    }

    [SkippableFact]
    public void A_paused_race_holds_the_car_sound_and_it_plays_on_when_the_race_resumes()
    {
        Skip.IfNot(UseAlsaDevice("type null"), "sound device test skipped: ALSA's configuration is not available here");
        var (engine, log) = Game("TRACK_1");
        using var audio = DesktopAudio.Open(engine);
        Skip.IfNot(audio.IsOn, "sound device test skipped: not even ALSA's null device could be opened");
        Raylib.SetMasterVolume(0f);

        // The car's sound fades out and in with the buffers the device takes, at its own pace.
        bool Within(double seconds, Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed.TotalSeconds < seconds)
            {
                engine.StepFrame();
                audio.Update();
                Thread.Sleep(2);
            }

            return done();
        }

        Assert.True(Within(5, () => audio.StreamSounding));

        engine.Pause();
        Assert.True(Within(5, () => !audio.StreamSounding), "the car's sound is held while paused");
        // A click on the pause menu still sounds while paused.
        engine.Audio.Play("click");
        engine.StepFrame();
        audio.Update();

        engine.Resume();
        Assert.True(Within(5, () => audio.StreamSounding));
        Assert.True(audio.IsOn, string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    [SkippableFact]
    public void The_ambience_swells_in_on_the_menu_fades_out_in_a_race_and_comes_back_under_the_pause_menu()
    {
        Skip.IfNot(UseAlsaDevice("type null"), "sound device test skipped: ALSA's configuration is not available here");
        var (engine, log) = Game("Menu");
        using var audio = DesktopAudio.Open(engine);
        Skip.IfNot(audio.IsOn, "sound device test skipped: not even ALSA's null device could be opened");
        Raylib.SetMasterVolume(0f);

        // The device takes the sound at its own pace; frames run until it has taken enough.
        bool Within(double seconds, Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed.TotalSeconds < seconds)
            {
                engine.StepFrame();
                audio.Update();
                Thread.Sleep(5);
            }

            return done();
        }

        Assert.True(Within(10, () => audio.AmbienceLevel > 0.9f), $"on the menu the ambience reached only {audio.AmbienceLevel:0.00}");

        engine.LoadSceneNow(LastDropGame.ResolveScene(engine.Catalog, "TRACK_1"));
        Assert.True(Within(10, () => audio.AmbienceLevel < 0.05f), $"in the race the ambience is still at {audio.AmbienceLevel:0.00}");

        engine.Input.Press(Key.Escape);
        Assert.True(Within(10, () => audio.AmbienceLevel > 0.6f), $"under the pause menu the ambience reached only {audio.AmbienceLevel:0.00}");
        Assert.True(engine.Paused && !audio.StreamSounding, "the car's sound is held under the pause menu");
        Assert.True(audio.IsOn, string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    [SkippableFact]
    public void Without_a_device_the_game_goes_on_silently_after_one_line_saying_so()
    {
        Skip.IfNot(UseAlsaDevice("type hw\n    card 97"), "sound device test skipped: ALSA's configuration is not available here");
        var (engine, log) = Game("TRACK_1");
        using var audio = DesktopAudio.Open(engine);
        for (int i = 0; i < 20; i++)
        {
            engine.StepFrame();
            engine.Audio.Play("thud");
            audio.Update();
        }

        // A sound server found before ALSA would give this machine sound after all.
        if (!audio.IsOn)
        {
            var line = Assert.Single(log.Lines, l => l.Text.StartsWith("Sound:", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.EndsWith("playing without sound.", line.Text);
        }
    }

    private (Engine Engine, MemoryLogSink Log) Game(string scene)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var catalog = LastDropGame.OpenCatalog();
        var engine = LastDropGame.CreateEngine(catalog, Path.Combine(_dir, "data"), log, seed: 1);
        engine.LoadSceneNow(LastDropGame.ResolveScene(catalog, scene));
        return (engine, lines);
    }

    // ALSA reads its configuration path from the process environment when a device is opened.
    private bool UseAlsaDevice(string device)
    {
        const string system = "/usr/share/alsa/alsa.conf";
        if (!OperatingSystem.IsLinux() || !File.Exists(system))
        {
            return false;
        }

        string conf = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(conf, $"<{system}>\npcm.!default {{\n    {device}\n}}\n");
        return SetEnv("ALSA_CONFIG_PATH", conf, 1) == 0;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
