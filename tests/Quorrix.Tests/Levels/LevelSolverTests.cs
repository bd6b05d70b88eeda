/*
 * Checks the level solver against small text grids with known results. LevelText turns a grid and
 * its legend into a level; Simulate plays a single swipe from the start position, while the static
 * Solve searches for a whole plan and reports whether the level can be won. The single-swipe tests
 * compare outcome, resting place and player level, and the plan tests compare the swipe letters
 * and the levels reached. Positions come back in units, two to a grid cell, so the tests convert
 * them where they speak of rows and columns.
 */
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

public class LevelSolverTests
{
    // Grids are small rooms; "FK" somewhere satisfies the rule that every level has a finish and a boss.
    public static TheoryData<string, string, string[], Swipe, MoveOutcome, int, int, int> Moves => new()
    {
        // why, grid, legend, swipe, outcome, row, column, player level after
        { "a wall stops the dash one cell short", "#######\n#S...##\n#FK####", [], Swipe.Right, MoveOutcome.Moved, 1, 4, 1 },
        { "a stop point stops it on its centre", "#######\n#S.*..#\n#FK####", [], Swipe.Right, MoveOutcome.Moved, 1, 3, 1 },
        { "holes on the way do not matter", "#######\n#S._..#\n#FK####", [], Swipe.Right, MoveOutcome.Moved, 1, 5, 1 },
        { "a dash ending over a hole falls", "######\n#S.._#\n#FK###", [], Swipe.Right, MoveOutcome.Dead, 1, 4, 1 },
        { "a dash shorter than a unit does nothing", "###\n#S#\n#FK", [], Swipe.Right, MoveOutcome.NoMove, 1, 1, 1 },
        { "weaker and equal enemies are sliced in path order", "#######\n#Sa.b.#\n#FK####", ["a = enemy level=1", "b = enemy level=2"], Swipe.Right, MoveOutcome.Moved, 1, 5, 4 },
        { "a stronger enemy first kills", "#######\n#Sb.a.#\n#FK####", ["a = enemy level=1", "b = enemy level=2"], Swipe.Right, MoveOutcome.Dead, 1, 2, 1 },
        { "a portal teleports and dashes on along the exit's facing", "########\n#S.1...#\n#......#\n#2.....#\n#FK#####", ["1 = portal facing=up exit=2", "2 = portal-exit facing=right"], Swipe.Right, MoveOutcome.Moved, 3, 6, 1 },
        { "an exit facing a wall next to it leaves the dash unfinished", "######\n#S.1.#\n#2####\n######\n#FK###", ["1 = portal exit=2", "2 = portal-exit facing=down"], Swipe.Right, MoveOutcome.Stuck, 2, 1, 1 },
        { "a spring at the end of a dash throws along its facing", "#####\n#...#\n#S.^#\n#FK##", ["^ = spring facing=up"], Swipe.Right, MoveOutcome.Moved, 1, 3, 1 },
        { "a spring crossed mid-dash is left out of plans", "######\n#S^..#\n#FK###", ["^ = spring facing=up"], Swipe.Right, MoveOutcome.Ambiguous, 1, 2, 1 },
        { "a spring that faces a wall next to it is left out of plans", "#####\n#S.^#\n#FK##", ["^ = spring facing=right"], Swipe.Right, MoveOutcome.Ambiguous, 1, 3, 1 },
        { "meeting the level-end boss decides at once", "######\n#S.K.#\n#F####", [], Swipe.Right, MoveOutcome.Won, 1, 3, 1 },
        { "the finish, then the final dash into the boss", "#####\n##K##\n##.##\n##F##\n##S##\n#####", [], Swipe.Up, MoveOutcome.Won, 1, 2, 1 },
        { "enemies on the run to the finish are still met", "#####\n##K##\n##F##\n##a##\n##S##\n#####", ["a = enemy level=1"], Swipe.Up, MoveOutcome.Won, 1, 2, 2 },
        { "the blade is away for the final dash", "#####\n##K##\n##b##\n##F##\n##S##\n#####", ["b = enemy level=50"], Swipe.Up, MoveOutcome.Won, 1, 2, 1 },
        { "nothing behind the boss: the final dash never starts", "##.##\n##K##\n##F##\n##S##\n#####", [], Swipe.Up, MoveOutcome.Stuck, 2, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void One_swipe_follows_the_dash_rules(string why, string grid, string[] legend, Swipe swipe, MoveOutcome outcome, int row, int col, int level)
    {
        var def = LevelText.Grid(grid, legend);
        var solver = new LevelSolver(def);
        var r = solver.Simulate(solver.StartX, solver.StartZ, 0, swipe);
        // The row's reason and the full result go into the message, because a failed outcome alone
        // would not say which rule broke.
        Assert.True(outcome == r.Outcome, $"{why}: {r}");
        // A swipe that does nothing ends the check here, so the row, column and level written in
        // such a case are not compared.
        if (outcome == MoveOutcome.NoMove) return;
        // Z grows upwards while text rows count down from the top, hence the flip. In a three-row
        // grid, Z / 2 = 1 gives row 3 - 1 - 1 = 1. Halving also drops an odd unit, so a rest on a
        // cell's edge still maps to a cell.
        Assert.Equal((row, col), (def.Rows - 1 - r.Z / 2, r.X / 2));
        // Slicing adds the enemy's level to the player's: 1 + 1 = 2 after the first enemy, and the
        // equal level 2 enemy then makes it 4.
        Assert.Equal(level, r.PlayerLevel);
    }

    /// <summary>
    /// The length is the first unit without ground plus three. In the last case the start cell and
    /// four more give ground under units 1 to 9, so the dash runs to 10 + 3 = 13. Ground that
    /// begins again after the first gap does not lengthen it, as the first case shows.
    /// </summary>
    [Theory]
    [InlineData("S._.", MoveOutcome.Moved, 7)] // ground under 1, 2 and 3 units ahead, none under 4: 7 units, standing on the far cell's edge
    [InlineData("S._", MoveOutcome.Dead, 7)]   // the same with nothing at 7: the character falls
    [InlineData("S....", MoveOutcome.Dead, 13)]
    public void With_nothing_ahead_the_dash_runs_three_units_past_the_ground(string row, MoveOutcome outcome, int x)
    {
        var def = LevelText.Grid(row + "\nFK");
        var solver = new LevelSolver(def);
        var r = solver.Simulate(solver.StartX, solver.StartZ, 0, Swipe.Right);
        Assert.Equal(outcome, r.Outcome);
        Assert.Equal(x, r.X);
    }

    [Fact]
    public void A_boss_too_strong_for_every_path_is_reported_with_the_best_level_reached()
    {
        // The boss line is raised by replacing text. Replace changes nothing when the text is not
        // found, so a different default boss line would leave the boss at level 1 and make the
        // level winnable.
        var def = LevelText.Parse(LevelText.Of("#####\n##K##\n##F##\n#.a.#\n#.S.#\n#####", "a = enemy level=1").Replace("K = enemy level=1", "K = enemy level=9"));
        var s = LevelSolver.Solve(def);
        Assert.False(s.Winnable);
        Assert.True(s.FinishReachable);
        // The start level 1 plus the single level 1 enemy gives 2, well short of the boss's 9. The
        // finish still counts as reachable, since that does not depend on beating the boss.
        Assert.Equal(2, s.BestLevelAtFinish);
        Assert.Equal(9, s.BossLevel);
    }

    [Fact]
    public void The_plan_is_the_shortest_and_grows_on_weak_enemies_first()
    {
        // straight up meets the level 2 enemy too early; the detour slices the level 1 enemy first
        var def = LevelText.Parse(LevelText.Of("""
            #######
            ###K###
            ###F###
            #..b#.#
            #a....#
            #..S..#
            #######
            """, "a = enemy level=1", "b = enemy level=2").Replace("K = enemy level=1", "K = enemy level=4"));
        var s = LevelSolver.Solve(def);
        Assert.True(s.Winnable);
        // Left rests in the lower left corner, up slices a (1 + 1 = 2), right slices b against the
        // wall (2 + 2 = 4), and up runs through the finish into the boss, whose equal level 4 is
        // enough to win.
        Assert.Equal("L U R U", s.PlanText);
        Assert.True(s.ViaFinish);
        Assert.Equal((4, 4), (s.PlayerLevel, s.BossLevel));
    }

    [Fact]
    public void A_better_start_level_can_shorten_the_plan()
    {
        var def = LevelText.Parse(LevelText.Of("#######\n###K###\n###F###\n#..b#.#\n#a....#\n#..S..#\n#######",
            "a = enemy level=1", "b = enemy level=2").Replace("K = enemy level=1", "K = enemy level=4"));
        // At level 2 the enemy straight above is equal, so it is sliced at once: 2 + 2 = 4 matches
        // the boss and the detour is not needed.
        Assert.Equal("U", LevelSolver.Solve(def, startLevel: 2).PlanText);
    }

    [Fact]
    public void A_character_at_the_largest_level_stays_there_after_slicing()
    {
        // the sums used to wrap to a negative level, so the next enemy "killed" the strongest character there is
        var def = LevelText.Parse(LevelText.Of("#####\n##K##\n##F##\n##b##\n##a##\n##S##\n#####",
            "a = enemy level=1", "b = enemy level=2"));
        // Both enemies stand on the straight way up, so the level has to hold at the maximum
        // through two additions in a row.
        var s = LevelSolver.Solve(def, startLevel: int.MaxValue);
        Assert.True(s.Winnable);
        Assert.Equal("U", s.PlanText);
        Assert.Equal(int.MaxValue, s.PlayerLevel);
    }
}
