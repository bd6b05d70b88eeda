/*
 * Checks the league table: how a gain in places is chosen, animated and stored, and how a player
 * moves from one league to the next. A test sets the stored league and place, builds a table with
 * a short ladder, calls UpdateLeaderboard to prepare the rows and then plays the animation.
 * UpdateLeaderboard may store a new league, but the new place is stored only by the animation. The
 * table must therefore be updated before it is played, and Reset is called before it is used
 * again. Further tests cover the timing formula, the player's row and the flag lookup.
 */
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Screens;

namespace Quorrix.Tests.Screens;

public sealed class LeaderboardTests : IDisposable
{
    private readonly ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static PlayerData Player => PlayerData.Instance;

    /// <summary>
    /// The ladder is assigned before Initialize so that the table is set up with it; with no
    /// arguments the table keeps its own leagues. The tests give each league two equal final
    /// numbers, which makes the gain predictable: 6 and 6 move the player from 50 to 44.
    /// </summary>
    private LeaderboardTableElement Table(params LeagueData[] ladder)
    {
        var table = LeaderboardBuilder.Build(_w.Canvas, 1f);
        if (ladder.Length > 0) table.LeagueData = ladder;
        table.Initialize();
        return table;
    }

    /// <summary>Plays the update animation to its end; returns whether the callback ran and how long it took.</summary>
    private (bool Done, double Seconds) Play(LeaderboardTableElement table)
    {
        bool done = false;
        double began = _w.Now;
        table.PlayUpdateAnimation(() => done = true);
        // The callback can run inside PlayUpdateAnimation itself when there is nothing to animate.
        // Skipping the wait then keeps the measured time at exactly zero.
        if (!done) _w.World.RunUntil(() => done, 5);
        return (done, _w.Now - began);
    }

    private static LeaderboardCompetitorsFrame Strip(LeaderboardTableElement t) => t.CompetitorsFrame!;

    [Fact]
    public void TheFirstUpdateEntersTheFirstLeagueAtItsLastPlace()
    {
        // A new player has league index -1, meaning no league yet, so the first update has to
        // enter league 0.
        Assert.Equal((-1, 1), (Player.LeaderboardLeagueIndex, Player.LeaderboardPosition));
        var table = Table(new LeagueData("WOOD", 50, 6, 6), new LeagueData("STONE", 80, 9, 9));
        table.UpdateLeaderboard();
        Assert.Equal(0, Player.LeaderboardLeagueIndex);
        Assert.Equal(1, Player.LeaderboardPosition); // the new place is written by the animation only
        Assert.Equal(50, table.PlayerCurrentPosition);
        Assert.Equal("WOOD LEAGUE", table.LeagueIndicatorText!.Text);
        Assert.Equal([LeagueIndicatorState.Current, LeagueIndicatorState.Locked], table.LeagueIndicatorElements.Take(2).Select(c => c.State!.Value));

        // rows show consecutive places around the old place, the player on the third row
        var rows = Strip(table).CompetitorElements;
        // The old place 50 sits in the middle of the five rows, with two places on either side.
        Assert.Equal([48, 49, 50, 51, 52], rows.Select(r => r.Position));
        Assert.True(rows[2].IsPlayer);
        Assert.Equal("YOU", rows[2].CompetitorName);
        Assert.All(rows.Where(r => !r.IsPlayer), r => Assert.Contains(r.CompetitorName, LeaderboardDatabase.Names));

        var (done, seconds) = Play(table);
        Assert.True(done);
        Assert.Equal(44, Player.LeaderboardPosition);
        // scale up, count for the animation time, scale back
        Assert.InRange(seconds, 1 + LeaderboardTableElement.AnimationTime(6) - 0.05, 1 + LeaderboardTableElement.AnimationTime(6) + 0.1);
        Assert.Equal("#44", rows[2].PlayerPositionText!.Text);
    }

    [Fact]
    public void AGainPastFirstPlaceLandsExactlyOnItAndTheNextUpdateEntersTheNextLeague()
    {
        Player.LeaderboardLeagueIndex = 0;
        Player.LeaderboardPosition = 5;
        var table = Table(new LeagueData("WOOD", 50, 9, 9), new LeagueData("STONE", 80, 3, 3));
        table.UpdateLeaderboard();
        // The league would grant 9 places, but from place 5 only 4 remain before first place.
        Assert.Equal(4, table.ProgressAmount);
        var strip = Strip(table);
        Assert.Equal(1, strip.PlayerArrayPosition); // the second row near the top
        Assert.Equal(strip.PlayerElement!.OuterFrameForFirstPosition, strip.PlayerElement.OuterFrame!.Color);
        Assert.True(Play(table).Done);
        Assert.Equal(1, Player.LeaderboardPosition);
        Assert.Equal("#1", strip.PlayerElement.PlayerPositionText!.Text);
        // nobody stands above first place: that row is left empty
        var above = strip.CompetitorElements.Single(r => r.SelfRectTransform.AnchoredPosition.Y > strip.PlayerElement.SelfRectTransform.AnchoredPosition.Y + 1);
        Assert.False(above.IsShown);
        Assert.False(above.Background!.GameObject.ActiveSelf);
        table.Reset();

        table.UpdateLeaderboard();
        // Standing first in a league that has a successor makes the next update enter that league
        // at its last place, 80. The gain of 3 then leads to 77.
        Assert.Equal(1, Player.LeaderboardLeagueIndex);
        Assert.Equal(80, table.PlayerCurrentPosition);
        Assert.Equal("STONE LEAGUE", table.LeagueIndicatorText!.Text);
        Assert.Equal([LeagueIndicatorState.Passed, LeagueIndicatorState.Current], table.LeagueIndicatorElements.Take(2).Select(c => c.State!.Value));
        Assert.True(Play(table).Done);
        Assert.Equal(77, Player.LeaderboardPosition);
    }

    [Fact]
    public void TheCompletedLadderSetsTheRowsButNothingMovesOrIsStored()
    {
        // First place in the last league: no place is left to gain and no league to enter.
        Player.LeaderboardLeagueIndex = 1;
        Player.LeaderboardPosition = 1;
        var table = Table(new LeagueData("WOOD", 50, 9, 9), new LeagueData("STONE", 80, 3, 3));
        table.UpdateLeaderboard();
        Assert.Equal(0, table.ProgressAmount);
        Assert.Equal("STONE LEAGUE", table.LeagueIndicatorText!.Text);
        var (done, seconds) = Play(table);
        Assert.True(done);
        Assert.Equal(0, seconds);
        Assert.False(Strip(table).IsReordering);
        Assert.Equal((1, 1), (Player.LeaderboardLeagueIndex, Player.LeaderboardPosition));
    }

    [Fact]
    public void AStoredLeagueBeyondTheLadderCountsAsItsLastLeague()
    {
        // Index 9 does not exist in a ladder of two, so the update uses the second league. Its
        // gain of 3 takes the player from 30 to 27.
        Player.LeaderboardLeagueIndex = 9;
        Player.LeaderboardPosition = 30;
        var table = Table(new LeagueData("WOOD", 50, 2, 2), new LeagueData("STONE", 80, 3, 3));
        table.UpdateLeaderboard();
        Assert.Equal("STONE LEAGUE", table.LeagueIndicatorText!.Text);
        Assert.True(Play(table).Done);
        Assert.Equal(27, Player.LeaderboardPosition);
    }

    /// <summary>
    /// The time rises in a straight line from 0.5 seconds at a gain of 1 to 2 seconds at 20 and is
    /// held at both ends. A gain of 10 gives 0.5 + 9 * 1.5 / 19 = 1.2105.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 0.5)]
    [InlineData(10, 1.2105263)]
    [InlineData(20, 2.0)]
    [InlineData(45, 2.0)]
    public void TheAnimationTimeGrowsWithTheGainFromHalfASecondToTwo(int gain, double seconds) =>
        Assert.Equal(seconds, LeaderboardTableElement.AnimationTime(gain), 5);

    /// <summary>
    /// Row indexes count from zero. From place 3 on there are two places to show above the player;
    /// at place 2 there is only one, and at place 1 the row above stays empty.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(400, 2)]
    public void ThePlayerStandsOnTheSecondRowNearTheTopElseOnTheThird(int newPlace, int row) =>
        Assert.Equal(row, LeaderboardCompetitorsFrame.PlayerRowIndex(newPlace));

    [Fact]
    public void AfterTheScrollTheRowsShowConsecutivePlacesAroundThePlayer()
    {
        Player.LeaderboardLeagueIndex = 0;
        Player.LeaderboardPosition = 100;
        var table = Table(new LeagueData("WOOD", 200, 3, 3));
        table.UpdateLeaderboard();
        Assert.True(Play(table).Done);
        // Scrolling can leave the rows in a different order on screen than in the array, so they
        // are sorted by height before reading. The player ends at 100 - 3 = 97, in the middle.
        var rows = Strip(table).CompetitorElements.OrderByDescending(r => r.SelfRectTransform.AnchoredPosition.Y).ToList();
        Assert.Equal(["#95", "#96", "#97", "#98", "#99"], rows.Select(r => r.PlayerPositionText!.Text));
        // Rounding to quarter units absorbs small float errors left by the animation while still
        // checking the spacing of 55.5.
        Assert.Equal([111f, 55.5f, 0f, -55.5f, -111f], rows.Select(r => MathF.Round(r.SelfRectTransform.AnchoredPosition.Y * 4) / 4));
    }

    [Fact]
    public void FlagsFallBackToTheDefaultAndThePlayerHasItsOwn()
    {
        var flags = CountryFlags.Create();
        Assert.True(flags.Flags.Count >= 20);
        // The lookup ignores case; unknown, empty and null codes all get the default flag instead
        // of failing.
        Assert.Same(flags.Flags["fr"], flags.GetFlag("FR"));
        Assert.Same(flags.DefaultFlag, flags.GetFlag("zz"));
        Assert.Same(flags.DefaultFlag, flags.GetFlag(""));
        Assert.Same(flags.DefaultFlag, flags.GetFlag(null));
        var db = new LeaderboardDatabase(flags);
        Assert.Same(flags.Flags[LeaderboardDatabase.PlayerFlagCode], db.GetFlag(true));
        Assert.Contains(flags.GetRandomCountryCode(), flags.Flags.Keys);
    }
}
