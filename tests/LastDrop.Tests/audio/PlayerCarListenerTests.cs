/*
 * Loads the game's own scenes into an engine in this process, drives the player's car through
 * scripted input and checks what a PlayerCarListener reads from it. Game builds each engine on a
 * scratch data folder, which xunit removes through Dispose after each test case. The gear curve is
 * checked without a scene, through the static RevsAt.
 */
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests.Audio;

/// <summary>What the car sound hears of the player's car in the real game, and how speed becomes revs.</summary>
public sealed class PlayerCarListenerTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("carsound");

    private string _data => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void The_players_car_revs_up_under_throttle_and_falls_silent_when_its_engine_is_switched_off()
    {
        var engine = Game("TRACK_1");
        var listener = new PlayerCarListener();
        engine.RunFor(0.5);
        var idle = listener.Read(engine);
        Assert.NotNull(listener.Car);
        Assert.Equal(PlayerCarListener.PlayerTag, listener.Car!.Object.Tag);
        Assert.True(idle.Running);
        Assert.InRange(idle.Revs, 0f, 0.2f);

        engine.Input.DriveFromScript = true;
        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
        // Countdown.Seconds is 3 and half a second has already run, so about 1.5 of these four
        // seconds are left for picking up speed.
        engine.RunFor(4);
        var pulling = listener.Read(engine);
        Assert.True(listener.Car.Speed > 5f, $"speed {listener.Car.Speed}");
        Assert.Equal(1f, pulling.Load);
        Assert.True(pulling.Revs > 0.3f, $"revs {pulling.Revs}");

        listener.Car.EngineRunning = false;
        // No frame runs between the switch and this read, so the listener must take the car's
        // state as it stands now.
        Assert.False(listener.Read(engine).Running);

        // Steady reads allocate nothing.
        listener.Read(engine);
        // Counting starts after a read in the same engine-off state, so one-time allocations of
        // that path stay out of the total.
        var count = AllocationCount.Start();
        for (int i = 0; i < 100; i++)
        {
            listener.Read(engine);
        }

        Assert.Equal(0, count.Bytes);
    }

    [Fact]
    public void A_handbrake_turn_at_speed_squeals()
    {
        var engine = Game("TRACK_1");
        var listener = new PlayerCarListener();
        engine.Input.DriveFromScript = true;
        engine.Input.Drive = new DriveInput(1f, 0f, 0f);
        engine.RunFor(5);
        // Driving straight must read exactly zero, so the squeal measured below comes from the
        // turn.
        Assert.Equal(0f, listener.Read(engine).Squeal);

        engine.Input.Drive = new DriveInput(0.5f, 1f, 0f, handbrake: true);
        float loudest = 0f;
        for (int i = 0; i < 60; i++)
        {
            engine.StepFrame();
            // The peak is kept because the squeal may rise and fade again before the sixtieth
            // frame.
            loudest = MathF.Max(loudest, listener.Read(engine).Squeal);
        }

        Assert.True(loudest > 0.3f, $"loudest squeal {loudest}");
    }

    [Fact]
    public void A_scene_without_a_player_car_is_silent()
    {
        var engine = Game("Menu");
        engine.RunFor(0.2);
        var state = new PlayerCarListener().Read(engine);
        Assert.False(state.Running);
        Assert.Equal(0f, state.Squeal);
    }

    /// <summary>
    /// Each row gives a speed share, a throttle and the band the revs must fall in. Shares 0.19 and
    /// 0.21 straddle a gear change, so revs of at least 0.8 drop to at most 0.45. The last row
    /// needs a real number back: NaN orders below 0, so InRange would reject it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, PlayerCarListener.IdleRevs, PlayerCarListener.IdleRevs)]
    [InlineData(0f, 1f, 0.45f, 0.5f)]    // standing on the throttle revs freely
    [InlineData(0.19f, 0f, 0.8f, 0.92f)] // top of first gear
    [InlineData(0.21f, 0f, 0.35f, 0.45f)] // just into second: the note drops back
    [InlineData(1f, 1f, 0.95f, 1f)]       // flat out
    [InlineData(float.NaN, float.NaN, 0f, PlayerCarListener.IdleRevs)]
    public void Speed_climbs_through_the_gears(float speedShare, float throttle, float low, float high)
    {
        Assert.InRange(PlayerCarListener.RevsAt(speedShare, throttle), low, high);
    }

    private Engine Game(string scene)
    {
        var catalog = LastDropGame.OpenCatalog();
        // The fixed seed gives each run the same random start.
        var engine = LastDropGame.CreateEngine(catalog, _data, new Log(), seed: 1);
        engine.LoadSceneNow(LastDropGame.ResolveScene(catalog, scene));
        return engine;
    }
}
