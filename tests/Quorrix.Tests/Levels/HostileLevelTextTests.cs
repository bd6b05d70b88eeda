/*
 * Feeds the level parser oversized or malformed text and checks the errors it collects. Failing
 * texts go through one helper, which also requires that no level comes back. The cases cover line
 * numbers after a huge gap, escaping and shortening of echoed input, and the cap on errors per
 * text.
 */
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

/// <summary>Damaged or hostile level text: it must parse in linear time and give short, printable, bounded errors.</summary>
public class HostileLevelTextTests
{
    /// <summary>
    /// Only for text that must fail: a text that parses would break the null assertion.
    /// </summary>
    private static List<LevelLoadError> ErrorsOf(string text)
    {
        var errors = new List<LevelLoadError>();
        Assert.Null(LevelParser.Parse("test", "test.level", text, errors));
        return errors;
    }

    [Fact]
    public void A_grid_after_half_a_million_blank_lines_parses_with_its_line_numbers()
    {
        // about 1 MiB, inside the size cap; dropping the blank lines one at a time from the front took minutes
        int blanks = 500_000;
        string text = LevelText.Of("#####\n#S.F#\n#K..#\n#####").Replace("[grid]\n", "[grid]\n" + new string('\n', blanks));
        var level = LevelText.Parse(text);
        // The blank lines before the first row add no rows to the grid.
        Assert.Equal((4, 5), (level.Rows, level.Columns));

        var errors = ErrorsOf(text.Replace("#S.F#", "#S?F#"));
        Assert.Contains("unknown symbol '?'", errors.Single().Message);
        // With 500,000 blanks the expected line is 500,007.
        Assert.Equal(5 + blanks + 2, errors.Single().Line); // [grid] is line 5, the bad row the grid's second
    }

    /// <summary>
    /// Each row holds a label, the level text and the expected part of the error. Quoted input is
    /// cut to 60 characters before the ellipsis; in the long header the '[' takes one of them,
    /// which leaves 59 times 'h'.
    /// </summary>
    public static TheoryData<string, string, string> Echoes => new()
    {
        { "escape sequence in a header", "[\u001b[31mred\n[grid]\nS", "section header '[\\u001B[31mred' is missing its closing ']'" },
        { "newline-free control in a setting", "[level]\nsky = #000000\u0007 #FFFFFF\n[grid]\nS", "got '#000000\\u0007 #FFFFFF'" },
        { "control character as a grid symbol", LevelText.Of("#S\u001bF#"), "unknown symbol '\\u001B' in the grid" },
        { "direction override in a kind", "[legend]\nx = wall\u202Eevil\n[grid]\nx", "unknown kind 'wall\\u202Eevil'" },
        { "900 KB token", "[legend]\nx = " + new string('w', 900_000) + "\n[grid]\nx", "unknown kind '" + new string('w', 60) + "…'" },
        { "900 KB header", "[" + new string('h', 900_000) + "\n[grid]\nS", "section header '[" + new string('h', 59) + "…' is missing" },
    };

    [Theory]
    [MemberData(nameof(Echoes))]
    public void Echoed_input_is_escaped_and_cut(string why, string text, string expected)
    {
        var shown = string.Join("\n", ErrorsOf(text));
        Assert.True(shown.Contains(expected, StringComparison.Ordinal), $"{why}: expected '{expected}' in:\n{shown[..Math.Min(shown.Length, 2000)]}");
        // Newlines are exempt because the join above adds them. U+202E is a format character that
        // char.IsControl does not report, so only the expected text covers that row.
        Assert.DoesNotContain(shown, ch => char.IsControl(ch) && ch != '\n');
        Assert.True(shown.Length < 1000, $"{why}: {shown.Length} characters of errors");
    }

    [Fact]
    public void A_file_stops_at_a_few_dozen_errors_and_counts_the_rest()
    {
        var errors = ErrorsOf(string.Concat(Enumerable.Repeat("[nope]\n", 50_000))); // and no [grid]: 50,001 errors
        Assert.Equal(LevelErrorSinkLimit + 1, errors.Count);
        Assert.All(errors.Take(LevelErrorSinkLimit), e => Assert.Contains("unknown section [nope]", e.Message));
        Assert.Equal("test.level: … and 49,961 more errors", errors[^1].ToString());
    }

    [Fact]
    public void One_error_past_the_limit_is_counted_in_the_singular()
    {
        // Gives 41 errors, 40 listed and one counted. The closing [grid] section keeps a
        // missing-grid error from adding another.
        var errors = ErrorsOf(string.Concat(Enumerable.Repeat("[nope]\n", LevelErrorSinkLimit + 1)) + "[grid]\nS");
        Assert.Equal("… and 1 more error", errors[^1].Message);
    }

    private const int LevelErrorSinkLimit = 40;
}
