using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

public sealed class TextClipTests
{
    [Theory]
    [InlineData("TRACK_2", 80, "TRACK_2")]
    [InlineData("\u001b[2J\u001b]0;owned\u0007", 80, "\\u001b[2J\\u001b]0;owned\\u0007")]
    [InlineData("line\nforged: error", 80, "line\\nforged: error")]
    [InlineData("a\rb\tc\u007fd\u009be", 80, "a\\rb\\tc\\u007fd\\u009be")]
    [InlineData("abc\u202Eevil", 80, "abc\\u202eevil")]
    [InlineData("lone<D800>x", 80, "lone\\ud800x")]
    [InlineData("😀😀😀", 3, "😀...")]
    [InlineData("😀😀😀", 4, "😀😀...")]
    [InlineData("ab😀", 3, "ab...")]
    [InlineData("Ñandú ☂", 80, "Ñandú ☂")]
    [InlineData("abcdef", 3, "abc...")]
    [InlineData("ab\u001bcd", 8, "ab\\u001b...")]
    [InlineData("ab\u001bcd", 7, "ab...")]
    [InlineData("a\nb", 2, "a...")]
    public void Quoted_text_escapes_controls_and_never_splits_a_surrogate_pair(string text, int length, string expected)
    {
        // A lone surrogate does not survive the trip through test-case names, so it is made here.
        string quoted = TextClip.To(text.Replace("<D800>", "\ud800"), length);

        Assert.Equal(expected, quoted);
        // The limit holds for the text as quoted, escapes included.
        Assert.True(quoted.Length <= length + "...".Length, quoted);
        Assert.DoesNotContain(quoted, c => char.IsControl(c));
        Assert.DoesNotContain('\uFFFD', quoted);
    }
}
