/*
 * Parses argument lists with LastDropOptions.Parse and checks both outcomes: options with a null
 * error, or null options with a reason. Accepted values are read back through Has, Text and Get,
 * where Get returns the caller's fallback if the option was not given. Refused ones are matched by
 * part of their message. The last test compares the help text with the option list itself, so a
 * new option is covered without a change here.
 */
using LastDrop.Platform.Hosting;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Tests.Flow;

/// <summary>The game's own options: read, checked and refused beside the platform's.</summary>
public sealed class LastDropOptionsTests
{
    [Fact]
    public void Every_game_option_is_read()
    {
        // With no arguments the fallbacks passed to Get come back unchanged, which shows that an
        // absent option is not stored with a value of its own.
        var none = LastDropOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.False(none!.Has(LastDropOptions.Autopilot));
        Assert.Equal((1f, true), (none.Get(LastDropOptions.AutopilotPace, 1f), none.Get(LastDropOptions.AutopilotPickups, true)));
        Assert.False(none.Has(LastDropOptions.Opponents));
        Assert.Null(none.Text(LastDropOptions.Difficulty));
        Assert.Equal((null, LastDropOptions.DefaultControlTimeout), (none.Text(LastDropOptions.Control), none.Get(LastDropOptions.ControlTimeout, LastDropOptions.DefaultControlTimeout)));

        var human = LastDropOptions.Parse(["--autopilot", "--autopilot-pace", "0.65", "--autopilot-pickups", "line", "--headless"], out error);
        Assert.Null(error);
        Assert.True(human!.Has(LastDropOptions.Autopilot) && human.Headless);
        // The fallback for pickups is true, so false can only have come from "line". The next
        // check turns this round: its fallback is false, so true must come from "seek". That check
        // also holds the lowest accepted pace, 0.3.
        Assert.Equal((0.65f, false), (human.Get(LastDropOptions.AutopilotPace, 1f), human.Get(LastDropOptions.AutopilotPickups, true)));
        Assert.True(LastDropOptions.Parse(["--autopilot-pace", "0.3", "--autopilot-pickups", "seek"], out _)!.Get(LastDropOptions.AutopilotPickups, false));
        Assert.Equal(39, LastDropOptions.Parse(["--opponents", "39"], out _)!.Get(LastDropOptions.Opponents, 0));
        // These use the "--name=value" form, while the cases above give the value as a separate
        // argument; both must parse alike.
        Assert.Equal(["relaxed", "normal", "hard"], LastDropOptions.Difficulties.Select(d => LastDropOptions.Parse(["--difficulty=" + d], out _)!.Text(LastDropOptions.Difficulty)));
        var piped = LastDropOptions.Parse(["--control", "stdio", "--control-timeout=2.5"], out error);
        Assert.Null(error);
        Assert.Equal(("stdio", 2.5), (piped!.Text(LastDropOptions.Control), piped.Get(LastDropOptions.ControlTimeout, 0)));
    }

    /// <summary>
    /// A bare option is told what it needs, and a bad value is quoted back. Words are matched by
    /// exact case, so "Hard" is refused where "hard" is accepted. NaN has a row because it parses
    /// as a number yet compares false with both ends of a range, so a check for "too low or too
    /// high" alone would let it pass. The --replay rows hold valid values, refused because the
    /// recording already settles those choices.
    /// </summary>
    [Theory]
    [InlineData("--autopilot-pace", "--autopilot-pace needs a share of the pace from 0.3 to 1")]
    [InlineData("--autopilot-pace 0.2", "not '0.2'")]
    [InlineData("--autopilot-pace 1.5", "not '1.5'")]
    [InlineData("--autopilot-pace NaN", "not 'NaN'")]
    [InlineData("--autopilot-pickups", "--autopilot-pickups needs 'line' or 'seek'")]
    [InlineData("--autopilot-pickups Line", "not 'Line'")]
    [InlineData("--opponents", "--opponents needs a number of cars")]
    [InlineData("--opponents 0", "from 1, not '0'")]
    [InlineData("--opponents -3", "from 1, not '-3'")]
    [InlineData("--opponents 2.5", "not '2.5'")]
    [InlineData("--replay r.ldrec --opponents 3", "--replay fixes the scene, the input, the seed, the field, the difficulty and the track")]
    [InlineData("--difficulty", "--difficulty needs 'relaxed', 'normal' or 'hard'")]
    [InlineData("--difficulty Hard", "not 'Hard'")]
    [InlineData("--difficulty easy", "not 'easy'")]
    [InlineData("--replay r.ldrec --difficulty hard", "cannot be combined with --scene, --input, --seed, --autopilot, --opponents, --difficulty or --track-seed")]
    [InlineData("--replay r.ldrec --track-seed 5", "cannot be combined with --scene, --input, --seed, --autopilot, --opponents, --difficulty or --track-seed")]
    [InlineData("--replay r.ldrec --autopilot", "cannot be combined with")]
    [InlineData("--control", "--control needs 'stdio'")]
    [InlineData("--control tcp", "--control needs 'stdio', not 'tcp'")]
    [InlineData("--control stdio --autopilot", "cannot be combined with --autopilot")]
    [InlineData("--control stdio --replay r.ldrec", "--control stdio drives a race, --replay plays one back")]
    [InlineData("--control-timeout 5", "--control-timeout needs --control stdio")]
    [InlineData("--control stdio --control-timeout 0", "from 0.01 to 3600, not '0'")]
    [InlineData("--control stdio --control-timeout soon", "not 'soon'")]
    public void Bad_game_arguments_give_a_one_line_reason(string args, string reason)
    {
        // Rows are split at each space, so a value in them cannot contain one.
        var o = LastDropOptions.Parse(args.Split(' '), out var error);

        // A refusal gives no options at all, so a caller cannot go on with half-read arguments.
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_once_and_what_exit_code_two_also_means_with_a_driver()
    {
        string usage = LastDropOptions.CommandLine.Usage;
        foreach (var option in LastDropOptions.CommandLine.Options)
        {
            string head = "  " + option.Name + (option.ValueName is null ? "" : " " + option.ValueName);
            // The line must equal the head or go on with a space. Without that space "--autopilot"
            // would also match the line of "--autopilot-pace", and Single would fail on two
            // matches.
            Assert.Single(usage.Split('\n'), l => l == head || l.StartsWith(head + " ", StringComparison.Ordinal));
        }

        Assert.Contains("with --control stdio also a missing, late or malformed line from the driver", LastDropOptions.CommandLine.ExitCodes);
    }
}
