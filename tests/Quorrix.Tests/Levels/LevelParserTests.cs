/*
 * Checks the level text parser from both sides: one full sample whose cells, facings and links are
 * read back from the parsed level, and a table of faulty texts with a fragment of the error that
 * each must give. Valid samples go through LevelText.Parse or LevelText.Grid, which fail the test
 * if the parser returns null. The faulty ones call LevelParser.Parse directly, because there the
 * null result and the collected error list are what is being tested. Expected line numbers depend
 * on how LevelText.Of lays out its text.
 */
using System.Numerics;
using Engine;
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

public class LevelParserTests
{
    [Fact]
    public void A_level_file_gives_cells_positions_details_and_sky()
    {
        // The legend writes facings both ways, as words and as three numbers, and declares portal
        // 1 before its exit 2, so a legend entry may name a symbol that is declared further down.
        var level = LevelText.Parse("""
            ; a comment
            [level]
            title = Little Room
            sky = #FF0000 #0000FF

            [legend]
            e = enemy level=7 boss facing=right offset=0.25,0.5,0
            > = spring facing=0,1,0
            1 = portal facing=up exit=2
            2 = portal-exit facing=left
            K = enemy level=9 level-end-boss

            [grid]
            #####
            #K.1#
            #F*_#
            #e>2#
            #S. #
            """);

        Assert.Equal("Little Room", level.Title);
        Assert.Equal(new Color(1, 0, 0), level.SkyTop);
        Assert.Equal((5, 5), (level.Rows, level.Columns));
        Assert.Null(level[4, 3]); // a space is outside the level
        // Cells are two units apart and z grows from the bottom row upwards: with five rows, row 0
        // lies at (5 - 1) * 2 = 8 and the start in row 4 at 0. Its column 1 gives x = 2.
        Assert.Equal(new Vector3(0, 0, 8), level.CellPosition(0, 0)); // the top row is the far end
        Assert.Equal(new Vector3(2, 0, 0), level.CellPosition(level.Start));

        var e = level[3, 1]!;
        // The plain boss flag and level-end-boss are separate: this enemy has the first without
        // the second, and only K counts as the boss that decides the level.
        Assert.Equal((SymbolKind.Enemy, 7, true, false), (e.Kind, e.EnemyLevel, e.IsBoss, e.IsLevelEndBoss));
        // facing=right is stored as the same triple that the spring writes out as 0,1,0, and for
        // the spring that triple gives a GridForward of one column to the right.
        Assert.Equal(new Vector3(0, 1, 0), e.Facing);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0), e.Offset);
        Assert.Equal((1, 0), level[3, 2]!.GridForward);
        Assert.Equal((-1, 0), level[3, 3]!.GridForward);
        Assert.Equal(SymbolKind.StopPoint, level[2, 2]!.Kind);
        Assert.Equal(SymbolKind.Hole, level[2, 3]!.Kind);
        Assert.False(new LevelCell(2, 3, level[2, 3]!).HasGround);
        Assert.Equal((3, 3), (level.PortalExitOf(level.OfKind(SymbolKind.Portal).Single()).Row, level.PortalExitOf(level.OfKind(SymbolKind.Portal).Single()).Column));
        Assert.Equal(9, level.LevelEndBoss.Symbol.EnemyLevel);
        // The level-end boss is counted among the enemies, so e and K make two.
        Assert.Equal(2, level.Enemies.Count);
    }

    [Fact]
    public void The_legend_may_redefine_a_built_in_symbol()
    {
        // The star is a stop point when the legend says nothing about it, as the first test shows;
        // a legend entry for it has to win over that meaning.
        var level = LevelText.Grid("#S.*F#\n#K####", "* = enemy level=3");
        Assert.Equal(SymbolKind.Enemy, level[0, 3]!.Kind);
    }

    /// <summary>
    /// Smallest sound grid for legend cases: it has a start, a finish and a boss, so the expected
    /// error comes from the text added around it.
    /// </summary>
    private const string Ok = "#####\n#S.F#\n#K..#\n#####";

    public static TheoryData<string, string, string> Broken => new()
    {
        { "unknown grid symbol", LevelText.Of("#####\n#S.F#\n#Kx.#\n#####"), "test.level:8:3: unknown symbol 'x' in the grid (row 3, column 3)" },
        { "tab in the grid", LevelText.Of("#####\n#S.F#\n#K\t.#\n#####"), "test.level:8:3: tab in the grid" },
        { "no grid", "[level]\nsky = #000000 #FFFFFF\n", "test.level: no [grid] section" },
        { "empty grid", "[grid]\n\n", "test.level: the [grid] section is empty" },
        { "text before a section", "hello\n[grid]\n" + Ok, "test.level:1:1: text before the first section" },
        { "unknown section", "[levels]\n[grid]\n" + Ok, "test.level:1:1: unknown section [levels]" },
        { "section twice", LevelText.Of(Ok) + "[legend]\n", "section [legend] appears twice" },
        { "bad sky", "[level]\nsky = #12 #FFFFFF\n[legend]\n" + LevelText.BossLegend + "\n[grid]\n" + Ok, "test.level:2:7: sky needs two colours" },
        { "unknown setting", "[level]\nspeed = 3\n[grid]\n" + Ok, "test.level:2:1: unknown setting 'speed'" },
        { "enemy without a level", LevelText.Of(Ok, "e = enemy boss"), "test.level:4:5: enemy 'e' needs a level" },
        { "enemy level too high", LevelText.Of(Ok, "e = enemy level=101"), "test.level:4:17: enemy level must be a whole number from 1 to 100, got '101'" },
        { "enemy level not a number", LevelText.Of(Ok, "e = enemy level=x"), "enemy level must be a whole number from 1 to 100, got 'x'" },
        { "unknown kind", LevelText.Of(Ok, "e = monster"), "test.level:4:5: unknown kind 'monster' for symbol 'e'" },
        { "unknown detail", LevelText.Of(Ok, "e = enemy level=2 speed=3"), "test.level:4:19: unknown detail 'speed' for enemy" },
        { "detail on a plain kind", LevelText.Of(Ok, "w = wall facing=up"), "'wall' takes no details" },
        { "flag with a value", LevelText.Of(Ok, "e = enemy level=2 boss=yes"), "'boss' is a flag and takes no value" },
        { "symbol declared twice", LevelText.Of(Ok, "e = enemy level=2", "e = wall"), "test.level:5:1: symbol 'e' is declared twice" },
        { "long symbol", LevelText.Of(Ok, "ee = wall"), "single-character symbol" },
        { "bad facing", LevelText.Of(Ok, "> = spring facing=north"), "facing must be up, right, down, left" },
        { "spring facing the sky", LevelText.Of(Ok, "> = spring facing=1,0,0"), "test.level:4:1: spring '>' must face along the ground" },
        { "spring moved sideways", LevelText.Of(Ok, "> = spring offset=0.1,0,0"), "a spring may only be raised or lowered" },
        { "enemy pushed out of its cell", LevelText.Of(Ok, "e = enemy level=1 offset=0.9,0,0"), "offset keeps an enemy in its cell" },
        { "portal without exit", LevelText.Of(Ok, "1 = portal facing=up"), "portal '1' needs exit=" },
        { "portal exit not declared", LevelText.Of("#####\n#S1F#\n#K..#\n#####", "1 = portal exit=2"), "portal '1' names exit '2', which is not declared as portal-exit" },
        { "portal exit missing from the grid", LevelText.Of("#####\n#S1F#\n#K..#\n#####", "1 = portal exit=2", "2 = portal-exit"), "its exit '2' is not in the grid" },
        { "portal placed twice", LevelText.Of("#####\n#S1F#\n#K12#\n#####", "1 = portal exit=2", "2 = portal-exit"), "test.level:10:3: portal '1' appears more than once" },
        { "exit shared by two portals", LevelText.Of("#####\n#S1F#\n#K32#\n#####", "1 = portal exit=2", "3 = portal exit=2", "2 = portal-exit"), "portal exit '2' is used by portals" },
        { "lonely exit", LevelText.Of("#####\n#S2F#\n#K..#\n#####", "2 = portal-exit"), "test.level:8:3: portal exit '2' belongs to no portal" },
        { "no start", LevelText.Of("#####\n#..F#\n#K..#\n#####"), "test.level: no start" },
        { "two starts", LevelText.Of("#####\n#S.F#\n#KS.#\n#####"), "test.level:8:3: second start (the first is at row 2, column 2)" },
        { "no finish", LevelText.Of("#####\n#S..#\n#K..#\n#####"), "test.level: no finish" },
        { "no boss", "[grid]\n" + Ok.Replace('K', '.'), "no level-end boss" },
        { "two bosses", LevelText.Of("#####\n#S.F#\n#K.K#\n#####"), "test.level:8:4: second level-end boss" },
        { "too wide", LevelText.Of("#S.FK" + new string('.', 70)), "at most 64 are allowed" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Errors_name_file_line_column_and_what_is_wrong(string why, string text, string expected)
    {
        var errors = new List<LevelLoadError>();
        var level = LevelParser.Parse("test", "test.level", text, errors);
        // One error is enough to withhold the level; the parser does not hand back a partly filled
        // one.
        Assert.Null(level);
        // A match on any collected error is enough, since one fault may lead to further messages.
        // The comparison is by fragment, so cases without a position in their expected text leave
        // the position unchecked.
        Assert.True(errors.Any(e => e.ToString().Contains(expected, StringComparison.Ordinal)),
            $"{why}: expected '{expected}' among:\n{string.Join("\n", errors)}");
    }
}
