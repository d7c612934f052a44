/*
 * Drops a car with a player-detect component onto various objects and counts the "Vib" lines
 * logged, which is how the probe reports a hit. Scene builds flat ground, the hovering car and the
 * objects under test; DropOnto then places the car above one of them and runs the physics until it
 * has settled. The cases cover which tags count, when a contact is new, whose tag is judged, and
 * triggers. One test adds a camera and a stone-jolt component to check shake and rumble against
 * the settings.
 */
using System.Numerics;
using LastDrop.Tests.Flow;
using static LastDrop.Tests.GameFixture.Parts;

namespace LastDrop.Tests.Race;

// The fuel system and the finish reach the race manager through its class-wide init.
public sealed class StoneProbeTests
{
    // The probe's car hovers well clear of the ground; each test drops it onto what it should touch.
    private const string ProbeCar = """
        {"name": "Player Car", "tag": "Player", "position": [0, 10, -40], "components": [
          {"type": "rigid-body", "Mass": 1200, "CanSleep": false},
          {"type": "box-collider", "Size": [1.8, 1.0, 4.0]},
          {"type": "vehicle"},
          {"type": "player-detect"}
        ]}
        """;

    /// <summary>
    /// The box is 1 m high and centred at 0.5 m, so it stands on the ground with its top at 1 m,
    /// below the height DropOnto starts from.
    /// </summary>
    private static string Block(string name, string tag, float x) => $$"""
        {"name": "{{name}}", "tag": "{{tag}}", "position": [{{x}}, 0.5, 0], "components": [{"type": "box-collider", "Size": [3, 1, 3]}]}
        """;

    private static GameFixture Scene(params string[] objects) => new(string.Join(",", new[] { Ground, ProbeCar }.Concat(objects)));

    /// <summary>Drops the car from just above a point and lets it settle there.</summary>
    private static void DropOnto(GameFixture f, float x, double settle = 1.5)
    {
        // Placing the car anew also lifts it off whatever it was resting on, which is what lets a
        // second call make a second contact.
        f.Put("Player Car", new Vector3(x, 2.0f, 0f));
        f.Run(settle);
    }

    /// <summary>
    /// The tag must match exactly, including case: "stone" and "STONE" write nothing.
    /// </summary>
    [Theory]
    [InlineData("Stone", 1)]
    [InlineData("Player", 0)]
    [InlineData("Bot", 0)]
    [InlineData("", 0)]
    [InlineData("stone", 0)]
    [InlineData("STONE", 0)]
    public void Only_a_contact_with_a_stone_tagged_object_writes_a_line(string tag, int lines)
    {
        using var f = Scene(Block("Block", tag, 0f));
        f.Step();
        DropOnto(f, 0f);
        Assert.Equal(lines, f.Logged("Vib"));
    }

    /// <summary>
    /// The longer settle gives a probe that logged on every step of a lasting contact time to show
    /// itself; the count must stay at one.
    /// </summary>
    [Fact]
    public void Each_new_contact_writes_one_line_and_staying_in_contact_writes_no_more()
    {
        using var f = Scene(Block("Rock", "Stone", 0f));
        f.Step();
        DropOnto(f, 0f, settle: 3.0);
        Assert.Equal(1, f.Logged("Vib"));

        // Lifted off and dropped again: a second contact.
        DropOnto(f, 0f);
        Assert.Equal(2, f.Logged("Vib"));
    }

    /// <summary>
    /// The rigid body sits on the parent and the collider on the child. Only the parent's tag
    /// counts, so a Stone tag on the child alone writes nothing.
    /// </summary>
    [Theory]
    [InlineData("Stone", "", 1)]
    [InlineData("", "Stone", 0)]
    public void A_stone_with_its_collider_on_a_child_is_judged_by_the_bodys_object(string parentTag, string childTag, int lines)
    {
        string rock = $$"""
            {"name": "Rock", "tag": "{{parentTag}}", "position": [0, 0.5, 0], "components": [{"type": "rigid-body", "Kind": "Static"}],
             "children": [{"name": "Shell", "tag": "{{childTag}}", "components": [{"type": "box-collider", "Size": [3, 1, 3]}]}]}
            """;
        using var f = Scene(rock);
        f.Step();
        DropOnto(f, 0f);
        Assert.Equal(lines, f.Logged("Vib"));
    }

    // A knock on a barrier (an untagged wall, as the track builds them) is felt by neither.
    [Theory]
    [InlineData("Stone", 1, 1)]
    [InlineData("Stone", 0, 1)]
    [InlineData("Stone", 1, 0)]
    [InlineData("Stone", 0, 0)]
    [InlineData("", 1, 1)]
    public void A_stone_knock_shakes_the_camera_and_rumbles_as_the_settings_allow_and_still_writes_one_line(string tag, int shake, int rumble)
    {
        bool stone = tag == "Stone";
        const string Camera = """{"name": "Main Camera", "components": [{"type": "camera"}, {"type": "chase-camera"}]}""";
        // The text replaced must match the component's entry in ProbeCar exactly. Otherwise
        // Replace returns the car unchanged, without the jolt, and the cases that expect a shake
        // fail.
        string joltingCar = ProbeCar.Replace("""{"type": "player-detect"}""", """{"type": "player-detect"}, {"type": "stone-jolt"}""", StringComparison.Ordinal);
        using var f = new GameFixture(string.Join(",", Ground, joltingCar, Block("Rock", tag, 0f), Camera));
        f.Engine.Settings.Set(LastDrop.GameSettings.CameraShake, shake);
        f.Engine.Settings.Set(LastDrop.Platform.Storage.Settings.Rumble, rumble);
        var chase = f.Component<LastDrop.Racing.Vehicles.ChaseCamera>("Main Camera");
        f.Step();
        f.Put("Player Car", new Vector3(0f, 2.0f, 0f));

        float shook = 0f;
        // The shake is read after every step and its peak kept, since a single reading at the end
        // could miss it.
        for (int i = 0; i < 75; i++)
        {
            f.Step();
            shook = MathF.Max(shook, chase.ShakeNow);
        }

        // The log line depends on the tag alone. Shake and rumble each need the stone and their
        // own setting, so turning one off must not silence the other.
        Assert.Equal(stone ? 1 : 0, f.Logged("Vib"));
        Assert.Equal(stone && shake == 1, shook > 0f);
        Assert.Equal(stone && rumble == 1 ? 0.8f : 0f, f.Engine.Input.RumbleStrength);
    }

    [Fact]
    public void Trigger_volumes_never_write_a_line()
    {
        // The zone carries the Stone tag, so being a trigger is all that keeps it from counting.
        // It reaches 3 m to each side, which leaves the pickup at 8 m to be tested by itself.
        const string Zone = """
            {"name": "Zone", "tag": "Stone", "position": [0, 1, 0], "components": [{"type": "box-collider", "IsTrigger": true, "Size": [6, 4, 6]}]}
            """;
        using var f = Scene(Zone, """{"template": "fuel-pickup", "name": "Pickup", "position": [8, 0, 0]}""");
        f.Step();
        DropOnto(f, 0f);
        DropOnto(f, 8f);
        Assert.Equal(0, f.Logged("Vib"));
    }

    /// <summary>
    /// Ties the game's own stone template to the tag the probe looks for; the other tests here tag
    /// their blocks by hand.
    /// </summary>
    [Fact]
    public void The_stone_template_is_a_stone_to_the_probe()
    {
        using var f = Scene("""{"template": "stone", "name": "Road Stone", "position": [0, 0, 0]}""");
        f.Step();
        Assert.Equal("Stone", f.Object("Road Stone").Tag);
        DropOnto(f, 0f);
        Assert.Equal(1, f.Logged("Vib"));
    }
}
