/*
 * Checks two separate text helpers of TrackNumber: one reads a whole int out of a text, the other
 * cuts out what stands between a name's first underscore and its second, or the end. No test
 * chains them, but their cases meet: a field can come back empty or with spaces round it, and the
 * parser refuses the first and accepts the second. Both report failure through their bool result.
 */
using LastDrop.Flow;

namespace LastDrop.Tests.Flow;

public class TrackNumberTests
{
    [Theory]
    [InlineData("2", 2)]
    [InlineData("02", 2)]
    [InlineData("+2", 2)]
    [InlineData(" 2 ", 2)]
    [InlineData("\t2\r\n", 2)]
    [InlineData("-0", 0)]
    [InlineData("-1", -1)]
    [InlineData("00000000000000000000007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void Reads_a_signed_decimal_integer_with_white_space_around(string text, int expected)
    {
        Assert.True(TrackNumber.TryParse(text, out int value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The last three cases leave the range of int, two of them by just one. The escaped ones are a
    /// no-break space, a full-width 2 and an Arabic-Indic 2, so Unicode spaces and digits outside
    /// ASCII must not slip through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("+")]
    [InlineData("-")]
    [InlineData("+ 2")]
    [InlineData("++2")]
    [InlineData("2 3")]
    [InlineData("1,000")]
    [InlineData("2.0")]
    [InlineData("2e1")]
    [InlineData("0x2")]
    [InlineData("x")]
    [InlineData("2\0")]
    [InlineData("\u00a02")]
    [InlineData("\uff12")]
    [InlineData("\u0662")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999999999")]
    public void Refuses_anything_else(string text)
    {
        Assert.False(TrackNumber.TryParse(text, out _));
    }

    [Fact]
    public void Refuses_a_long_run_of_digits_without_overflowing()
    {
        // An accumulator that wrapped round could land back inside the range of int and pass for a
        // valid number.
        Assert.False(TrackNumber.TryParse(new string('9', 2000), out _));
    }

    [Theory]
    [InlineData("TRACK_2", "2")]
    [InlineData("A_1_B", "1")]
    [InlineData("TRACK_", "")]
    [InlineData("_2", "2")]
    [InlineData("A__2", "")]
    [InlineData("TRACK_ 2 ", " 2 ")]
    public void Takes_the_second_underscore_separated_field(string name, string field)
    {
        // An empty field still counts as found: "A__2" gives true and "", because the second
        // underscore follows the first directly.
        Assert.True(TrackNumber.TrySecondField(name, out var found));
        Assert.Equal(field, found.ToString());
    }

    [Theory]
    [InlineData("TRACK")]
    [InlineData("")]
    [InlineData("../../etc/passwd")]
    public void A_name_without_an_underscore_has_no_second_field(string name)
    {
        Assert.False(TrackNumber.TrySecondField(name, out _));
    }
}
