namespace Engine.Tests.Core;

public class PrintableTests
{
    [Theory]
    [InlineData("plain", 60, "plain")]
    [InlineData("", 60, "")]
    [InlineData("a\nb\tc\rd", 60, "a\\nb\\tc\\rd")]
    [InlineData("\u001b[31mred\u0007", 60, "\\u001B[31mred\\u0007")]
    [InlineData("\u0085next-line \u009bcsi", 60, "\\u0085next-line \\u009Bcsi")] // C1 controls drive terminals too
    [InlineData("abc\u202Efed", 60, "abc\\u202Efed")] // reorders what follows on screen
    [InlineData("abcdef", 6, "abcdef")] // exactly at the limit: not cut
    [InlineData("abcdefg", 6, "abcdef…")]
    [InlineData("ab😀cd", 3, "ab😀…")] // a surrogate pair is never split
    public void Echo_escapes_controls_and_cuts_long_text(string text, int max, string expected) =>
        Assert.Equal(expected, Printable.Echo(text, max));

    [Fact]
    public void Escape_keeps_everything_but_escapes_controls()
    {
        string longText = new string('x', 500) + "\u001b";
        Assert.Equal(new string('x', 500) + "\\u001B", Printable.Escape(longText));
    }
}
