/*
 * Steps an engine over small scenes written as JSON and checks which sound requests each frame
 * leaves in the audio channel. A test writes its scenes through the fixture, calls Loaded to open
 * them and start the first, then gathers requests with Frame or Frames. Scenes must be written
 * before Loaded, which makes the scene list from them. Requests last one frame, so they are read
 * after each step. Shuttle is a moving body that crosses trigger volumes on a known schedule.
 */
using System.Numerics;
using LastDrop.Platform.Audio;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.Tests.Runtime;

namespace LastDrop.Platform.Tests.Audio;

/// <summary>Sound cues from scene data: each moment asks for its cue, and the engine keeps the channel empty between frames.</summary>
/// <remarks>
/// Counts allocated bytes, so it runs with the other allocation measurements, alone: a test
/// stepping another world or making garbage on another thread at the same time can put bytes
/// into the measured frames that none of this scene's code allocated.
/// </remarks>
[Collection(AllocationCollection.Name)]
public sealed class SoundCueTests : IDisposable
{
    private const string Ground = """{"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "box-collider", "Size": [40, 1, 40]}]}""";
    private readonly SceneFixture _fx = Probes.Fixture();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// With no When given, a cue sounds as its object starts. Later is silent for 11 frames because
    /// it is inactive, and activating it gives one request, not one per frame.
    /// </summary>
    [Fact]
    public void A_start_cue_sounds_in_the_first_frame_and_an_inactive_one_when_it_is_first_activated()
    {
        _fx.Scene("Main", """
            [
              {"name": "Banner", "components": [{"type": "sound-cue", "Cue": "finish", "Volume": 0.8, "Pitch": 1.2}]},
              {"name": "Later", "active": false, "components": [{"type": "sound-cue", "Cue": "late"}]}
            ]
            """);
        var engine = Loaded();

        var first = Frame(engine);
        var r = Assert.Single(first);
        Assert.Equal(("finish", 0.8f, 1.2f, false), (r.Cue, r.Volume, r.Pitch, r.Spatial));
        Assert.Empty(Frames(engine, 10));

        engine.FindObject("Later")!.ActiveSelf = true;
        Assert.Equal(["late"], Frame(engine).Select(x => x.Cue));
        Assert.Empty(Frames(engine, 10));
    }

    /// <summary>
    /// Both gates fill the same space, so the shuttle enters both each time; without the tag filter
    /// the count would be 8, not 4.
    /// </summary>
    [Fact]
    public void A_trigger_cue_sounds_at_each_entry_from_where_it_is_and_a_tag_filter_keeps_others_quiet()
    {
        _fx.Scene("Main", """
            [
              {"name": "Gate", "position": [0, 1, 3], "components": [
                {"type": "box-collider", "IsTrigger": true, "Size": [2, 2, 2]},
                {"type": "sound-cue", "Cue": "gate", "When": "TriggerEntered", "Spatial": true}]},
              {"name": "Picky Gate", "position": [0, 1, 3], "components": [
                {"type": "box-collider", "IsTrigger": true, "Size": [2, 2, 2]},
                {"type": "sound-cue", "Cue": "picky", "When": "TriggerEntered", "OtherTag": "Opponent"}]},
              {"name": "Shuttle", "tag": "Player", "position": [-5, 1, 3], "components": [
                {"type": "rigid-body", "Kind": "Kinematic"}, {"type": "box-collider", "Size": [0.5, 0.5, 0.5]}, {"type": "shuttle"}]}
            ]
            """);
        var engine = Loaded();

        // The shuttle swings through the gates twice a period of 2 s.
        var heard = Frames(engine, 200);

        // At 0.02 s a step, 200 frames are 4 s, or two periods. The shuttle crosses x = 0 on the
        // way out and on the way back, so 2 x 2 = 4 entries.
        Assert.Equal(4, heard.Count);
        Assert.All(heard, r =>
        {
            Assert.Equal("gate", r.Cue);
            Assert.True(r.Spatial);
            Assert.Equal(new Vector3(0f, 1f, 3f), r.Position);
        });
    }

    /// <summary>
    /// A negative quietest marks a row where silence is expected. In the first row 7 m/s is (7 - 2)
    /// / (12 - 2) = 0.5 of the way to FullSpeed, yet at least 0.55 is expected, so the volume is
    /// more than that bare fraction.
    /// </summary>
    [Theory]
    [InlineData(2f, 12f, 0.55f, 0.75f)] // about 7 m/s: part way from the softest hit to full
    [InlineData(2f, 2f, 1f, 1f)]        // no range to grow over: every hit is full
    [InlineData(20f, 30f, -1f, -1f)]    // too slow to be heard
    public void A_contact_cue_sounds_once_per_landing_fast_enough_and_louder_the_harder_the_hit(float minSpeed, float fullSpeed, float quietest, float loudest)
    {
        // A static collider with the cue, like a roadside stone; the crate lands at about 7 m/s.
        _fx.Scene("Main", $$"""
            [
              {"name": "Ground", "position": [0, -0.5, 0], "components": [
                {"type": "box-collider", "Size": [40, 1, 40]},
                {"type": "sound-cue", "Cue": "thud", "When": "CollisionBegan", "MinSpeed": {{minSpeed}}, "FullSpeed": {{fullSpeed}}, "Spatial": true}]},
              {"name": "Crate", "position": [0, 3, 0], "components": [{"type": "rigid-body", "Mass": 5}, {"type": "box-collider"}]}
            ]
            """);
        var engine = Loaded();

        var heard = Frames(engine, 150);

        if (quietest < 0f)
        {
            Assert.Empty(heard);
            return;
        }

        var r = Assert.Single(heard);
        Assert.Equal("thud", r.Cue);
        Assert.InRange(r.Volume, quietest, loudest);
        Assert.True(r.Spatial);
        // The ground's top is at y = 0 and its centre at -0.5, so this accepts the place of the
        // hit and refuses the object's own position.
        Assert.InRange(r.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void A_destroyed_cue_sounds_when_its_object_or_an_ancestor_is_destroyed_but_not_when_the_scene_unloads()
    {
        _fx.Scene("Track", """
            [
              {"name": "Pickup", "components": [{"type": "sound-cue", "Cue": "pickup", "When": "Destroyed", "Volume": 0.9}],
               "children": [{"name": "Sparkle", "components": [{"type": "sound-cue", "Cue": "sparkle", "When": "Destroyed"}]}]},
              {"name": "Rock", "components": [{"type": "sound-cue", "Cue": "rock", "When": "Destroyed"}]}
            ]
            """);
        _fx.Scene("Menu", """[{"name": "Title", "components": [{"type": "sound-cue", "Cue": "welcome"}]}]""");
        var engine = Loaded();
        Frames(engine, 5);

        // Destroy takes effect during the next step, so the cues are still pending when Frame
        // reads them.
        engine.Destroy(engine.FindObject("Pickup")!);
        // Sorting and reversing the names fixes which two cues sound, but not which comes first.
        Assert.Equal(["sparkle", "pickup"], Frame(engine).Select(r => r.Cue).Order().Reverse());
        Assert.Empty(Frames(engine, 5));

        // The rock goes with the scene: quiet. The new scene's own start cue is still heard.
        engine.LoadScene("Menu");
        Assert.Equal(["welcome"], Frame(engine).Select(r => r.Cue));
    }

    [Fact]
    public void Requests_nobody_plays_are_gone_when_the_next_frame_begins()
    {
        _fx.Scene("Main", $"[{Ground}]");
        var engine = Loaded();
        Frame(engine);

        // The scene has no cue of its own, so an empty frame after this can only mean that the
        // waiting request was cleared.
        engine.Audio.Play("orphan");
        Assert.Equal(1, engine.Audio.Count);
        Assert.Empty(Frame(engine));
    }

    [Fact]
    public void Unusable_fields_are_reported_with_the_object_and_field()
    {
        _fx.Scene("Main", """
            [
              {"name": "Mute", "components": [{"type": "sound-cue"}]},
              {"name": "Odd", "components": [{"type": "sound-cue", "Cue": "odd", "Volume": -2, "Pitch": 0}]}
            ]
            """);
        var engine = Loaded();

        // Both cues would sound in this frame by default; a bad field silences the cue as well as
        // giving a warning.
        Assert.Empty(Frame(engine));
        var warnings = _fx.Lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("'Mute'") && w.Contains("Cue"));
        Assert.Contains(warnings, w => w.Contains("'Odd'") && w.Contains("Volume"));
        Assert.Contains(warnings, w => w.Contains("'Odd'") && w.Contains("Pitch"));
    }

    [Fact]
    public void Steady_frames_with_cues_sounding_allocate_nothing()
    {
        _fx.Scene("Main", """
            [
              {"name": "Gate", "position": [0, 1, 0], "components": [
                {"type": "box-collider", "IsTrigger": true, "Size": [2, 2, 2]},
                {"type": "sound-cue", "Cue": "gate", "When": "TriggerEntered", "Spatial": true, "OtherTag": "Player"}]},
              {"name": "Shuttle", "tag": "Player", "position": [-5, 1, 0], "components": [
                {"type": "rigid-body", "Kind": "Kinematic"}, {"type": "box-collider", "Size": [0.5, 0.5, 0.5]}, {"type": "shuttle", "Period": 0.5}]}
            ]
            """);
        var engine = Loaded();
        // Lets one-off start-up allocations happen before counting begins.
        engine.RunFor(2);

        int heard = 0;
        var count = AllocationCount.Start(engine.Physics.World);
        // Only Count is read here, because Frame and Frames build lists that would add bytes of
        // their own.
        for (int i = 0; i < 500; i++)
        {
            engine.StepFrame();
            heard += engine.Audio.Count;
        }

        // Both counters are read before the assertions, since building the failure message
        // allocates too.
        long allocated = count.Bytes;
        long library = count.LibraryBytes;
        // Says where, if it ever fails again: inside the physics library's step, or in our frames.
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 500 frames, {library} of them inside the physics library's step");
        // 500 frames are 10 s, or 20 periods of 0.5 s with two entries each: about 40 cues. This
        // shows that the measured frames did ask for sound.
        Assert.InRange(heard, 30, 50);
    }

    /// <summary>
    /// The catalog is opened again with a registry that also knows the shuttle type, which the
    /// scenes name.
    /// </summary>
    private Engine Loaded()
    {
        _fx.Catalog(); // writes the scene list
        var catalog = SceneCatalog.Open(_fx.Assets, Probes.Registry().Add<Shuttle>("shuttle"));
        var store = ProgressStore.Open(Path.Combine(_fx.Root, "data"), _fx.Log);
        var engine = new Engine(catalog, store, new EngineOptions { Log = _fx.Log, Seed = 1 });
        engine.LoadSceneNow(0);
        return engine;
    }

    /// <summary>
    /// Runs one frame and copies its requests, because the engine empties the channel as the next
    /// frame begins.
    /// </summary>
    private static List<SoundRequest> Frame(Engine engine)
    {
        engine.StepFrame();
        return engine.Audio.Pending.ToArray().ToList();
    }

    private static List<SoundRequest> Frames(Engine engine, int count)
    {
        var all = new List<SoundRequest>();
        for (int i = 0; i < count; i++)
        {
            all.AddRange(Frame(engine));
        }

        return all;
    }
}

/// <summary>Swings its kinematic body along X between -5 and 5 about where it stands.</summary>
public sealed partial class Shuttle : Component
{
    /// <summary>
    /// Seconds for one swing there and back. It must not be zero, since the phase is divided by it.
    /// </summary>
    [SceneField("Period")]
    public float Period = 2f;

    private Vector3 _centre;

    /// <summary>
    /// X is replaced by 0, so the swing is centred there whatever X the scene gives; only Y and Z
    /// are kept.
    /// </summary>
    protected internal override void OnStart() => _centre = Placement.Position with { X = 0f };

    protected internal override void OnPhysicsStep(float dt)
    {
        // Taken from the clock rather than summed from dt, so it cannot drift. Phase 0 gives X =
        // -5, 0.25 gives 0 and 0.5 gives +5.
        float phase = (float)(Engine.Time.Time % Period) / Period;
        Placement.Position = _centre + new Vector3(-5f * MathF.Cos(phase * MathF.Tau), 0f, 0f);
    }
}
