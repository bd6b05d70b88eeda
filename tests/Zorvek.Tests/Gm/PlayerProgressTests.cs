/*
 * Follows the player's progress from a started level to an accepted post. StartProgress opens a
 * running step, StopProgress turns it into a finished record, and finished records are stored
 * under gmPlayerProgress until the server accepts or refuses them. The tests script or hold the
 * transport's answers, advance simulated time, and inspect the posts, the store and the in-memory
 * collections. Crash replaces the world with one that has the same saved data, which shows what
 * survives a killed run. Many tests set gmProgressGameStart to 1 first, since otherwise the first
 * level start also finishes and sends a GameStart step.
 */
using System.Text.Json;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class PlayerProgressTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a crash test replaces it with the world that follows; Dispose then
    /// cleans up the current one.
    /// </summary>
    private ReportingWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept in a field, so that after a crash the tests talk
    /// to the new run's object.
    /// </summary>
    private ZorGmPlayerProgress P => ZorGm.PlayerProgress;
    private List<FakeHttpTransport.Sent> Posts => _w.Transport.To("updatePlayerProgress");

    /// <summary>
    /// Turns a posted progress array into tuples. ToList has to run before the method returns,
    /// since the elements can't be read once the document is disposed. A record without ids counts
    /// as having 0.
    /// </summary>
    private static List<(string Name, int Count, int Duration, int Status, int Ids)> Records(string? progress)
    {
        using var doc = JsonDocument.Parse(progress!);
        return doc.RootElement.EnumerateArray().Select(e => (e.GetProperty("stepName").GetString()!, e.GetProperty("stepCount").GetInt32(),
            e.GetProperty("stepDuration").GetInt32(), e.GetProperty("status").GetInt32(), e.TryGetProperty("ids", out var ids) ? ids.GetArrayLength() : 0)).ToList();
    }

    /// <summary>
    /// Plays the current level for the given time and ends it with the status; 1 is a win and 0 a
    /// failure.
    /// </summary>
    private void Play(int seconds, int status)
    {
        P.StartProgress();
        _w.Run(seconds);
        P.StopProgress(status);
        _w.Run(0.3);                  // the keyed send starts on the next frame and resumes on the one after
    }

    [Fact]
    public void TheFirstLevelStartFinishesGameStartOnceAndStartsL001()
    {
        _w.Start();
        _w.Run(4);
        P.StartProgress();
        _w.Run(0.3);
        // The flag is stored so that later runs don't report the game's start again.
        Assert.Equal(1, _w.Store.GetInt("gmProgressGameStart"));
        var post = Assert.Single(Posts);
        Assert.Equal(30, post.Timeout);
        Assert.False(post.Chunked);
        var r = Assert.Single(Records(post["progress"]));
        Assert.Equal(("GameStart", 1, 1), (r.Name, r.Count, r.Status));
        // The step covers the four seconds run before the level began; a range is used because
        // frames may add a fraction.
        Assert.InRange(r.Duration, 4, 5);
        Assert.Contains("L001", P.NonFinalizedProgress.Keys);
        // The post was accepted, so no finished record is left on disk. The running L001 isn't
        // part of that key.
        Assert.False(_w.Store.HasKey("gmPlayerProgress"));
    }

    [Fact]
    public void FailuresOfOneLevelMergeIntoOneRecordWithACountAndOnlyAWinAdvances()
    {
        // Code 0 is a transport failure. With twenty of them queued no post gets through, and the
        // finished records stay where the test can look at them.
        _w.Transport.Script("updatePlayerProgress", Enumerable.Repeat<(int, string)?>((0, ""), 20).ToArray());
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Store.SetInt("gmProgressLevel", 3);
        _w.Start();
        Play(10, 0);
        Assert.Equal(3, P.CurrentProgressLevel);
        Play(20, 0);
        Play(30, 1);
        Assert.Equal(4, P.CurrentProgressLevel);
        var finished = P.FinalizedProgress;
        Assert.Equal(["L0030", "L0031"], finished.Keys);
        // The key is the step name plus the status digit, so both failures of L003 share L0030:
        // the count is 2, the duration 10 + 20 = 30, and each play adds its id. The win has
        // another digit and gets a record of its own.
        Assert.Equal((2, 30, 2), (finished["L0030"].stepCount, finished["L0030"].stepDuration, finished["L0030"].ids.Count));
        Assert.Equal((1, 30), (finished["L0031"].stepCount, finished["L0031"].stepDuration));
        Assert.Contains("\"m_keys\":[\"L0030\",\"L0031\"]", _w.Store.GetString("gmPlayerProgress"));
    }

    /// <summary>
    /// The level is padded to at least three digits and the status digit is appended, so level 1000
    /// with status 1 gives L10001. Status 2 is filed under digit 0 like a failure but moves on to
    /// the next level like a win.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "L0050", 6)]
    [InlineData(5, 1, "L0051", 6)]
    [InlineData(5, 0, "L0050", 5)]
    [InlineData(1000, 1, "L10001", 1001)]
    public void StatusesAndStepNames(int level, int status, string key, int levelAfter)
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Store.SetInt("gmProgressLevel", level);
        // Holding the post keeps the finished record in memory; an accepted one would be gone
        // before the check.
        _w.Transport.Hold("updatePlayerProgress");
        _w.Start();
        Play(3, status);
        Assert.Equal([key], P.FinalizedProgress.Keys);
        Assert.Equal(levelAfter, P.CurrentProgressLevel);
    }

    [Theory]
    [InlineData(3, 1, "Stop progress could not be initiated.")]
    [InlineData(-1, 1, "Stop progress could not be initiated.")]
    [InlineData(1, 0, "Level can NOT be lower than 1!")]
    public void ABadStatusOrLevelChangesNothing(int status, int level, string error)
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Start();
        P.StartProgress(1);
        // The invalid call must leave the running L001 untouched, send nothing and not advance the
        // level.
        P.StopProgress(level, status);
        _w.Run(0.2);
        Assert.Contains(_w.Gm.Errors, e => e.Contains(error));
        Assert.Contains("L001", P.NonFinalizedProgress.Keys);
        Assert.Empty(Posts);
        Assert.Equal(1, P.CurrentProgressLevel);
    }

    [Fact]
    public void StoppingAStepThatDoesNotRunSaysSoTwice()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Start();
        // Running steps are keyed by name alone, so the message says L004 without a status digit.
        P.StopProgress(4, 1);
        Assert.Contains(_w.Gm.Errors, e => e.Contains("[GetNonFinalizedProgress]: Player progress with key L004 does NOT exist!"));
        Assert.Contains(_w.Gm.Errors, e => e.Contains("[StopProgress]: Player progress with key L004 does NOT exist!"));
    }

    [Fact]
    public void ALevelFinishedWhileASendIsInFlightGoesOutRightAfterItIsAccepted()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Transport.Hold("updatePlayerProgress");
        _w.Start();
        Play(5, 1);
        // The first level was won, so this failure belongs to level 2 and gets the key L0020. It
        // has to wait, because one post is in flight at a time.
        Play(6, 0);
        Assert.Single(Posts);
        Assert.Single(P.WaitingToBeSent);
        // both are on disk while the first is in flight
        Assert.Contains("L0011", _w.Store.GetString("gmPlayerProgress"));
        Assert.Contains("L0020", _w.Store.GetString("gmPlayerProgress"));
        _w.Transport.Open[0].Finish(200, null, "{\"ServerReturnCode\":0}");
        _w.Run(0.5);
        Assert.Equal(2, Posts.Count);
        // The second post holds just the new record; the accepted one isn't repeated.
        Assert.Equal("L002", Assert.Single(Records(Posts[1]["progress"])).Name);
        _w.Run(0.2);
        Assert.False(_w.Store.HasKey("gmPlayerProgress"));
    }

    /// <summary>
    /// The last value tells whether the record is kept and sent again. A return code of 0 or 2
    /// settles the matter and removes it; -1 and 1 keep it, as does an answer that is missing or
    /// can't be read, even with HTTP status 200.
    /// </summary>
    public static TheoryData<string, int, string, bool> Answers => new()
    {
        { "transport failure", 0, "", true },
        { "unreadable body", 200, "<html>", true },
        { "server asks to resend", 500, "{\"ServerReturnCode\":-1}", true },
        { "refused", 400, "{\"ServerReturnCode\":2,\"error\":\"bad\"}", false },
        { "credentials refused: kept for when the key is put right", 403, "{\"ServerReturnCode\":1}", true },
        { "accepted", 200, "{\"ServerReturnCode\":0}", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAnswerDecidesBetweenRetryAndDrop(string _, int code, string body, bool retried)
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        // One scripted answer is queued, for the first post. The retry meets the transport's
        // normal acceptance, which is why all rows end with an empty store.
        _w.Transport.Script("updatePlayerProgress", (code, body));
        _w.Start();
        Play(5, 1);
        if (code != 200) Assert.Contains(_w.Gm.Errors, e => e.Contains("UpdatePlayerProgress REJECTED! responseCode: " + code));
        // Checked before the retry is due, while the store still shows what the first answer led
        // to.
        Assert.Equal(retried, _w.Store.HasKey("gmPlayerProgress"));
        _w.Run(10.5);
        Assert.Equal(retried ? 2 : 1, Posts.Count);
        // The retry must repeat the payload unchanged, play ids included.
        if (retried) Assert.Equal(Posts[0]["progress"], Posts[1]["progress"]);
        _w.Run(0.2);
        Assert.False(_w.Store.HasKey("gmPlayerProgress"));
        Assert.Empty(P.FinalizedProgress);
    }

    [Fact]
    public void FinishedLevelsOfAKilledRunAreSentAgainWithTheSamePlayIds()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Transport.Hold("updatePlayerProgress");
        _w.Start();
        Play(7, 1);
        // Kept as text, so the comparison after the restart also covers the ids, which would
        // differ if they were made anew.
        string before = Assert.Single(Posts)["progress"]!;
        _w = _w.Crash();              // killed while the post was in flight
        Assert.Contains("L0011", _w.Store.GetString("gmPlayerProgress"));
        _w.Start();
        _w.Run(0.3);
        Assert.Equal(before, Assert.Single(_w.Transport.To("updatePlayerProgress"))["progress"]);
        Assert.False(_w.Store.HasKey("gmPlayerProgress"));
    }

    [Fact]
    public void BeforeTheHandshakeFinishedStepsAreStoredAndSentOnceItSucceeds()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        // A return code other than 0 makes the handshake fail, so the levels below are finished
        // while the game isn't initialized.
        _w.Transport.InitBody = "{\"ServerReturnCode\":5}";
        _w.Gm.StartController();
        _w.Run(1);
        Play(3, 1);
        Play(2, 1);
        Assert.Contains(_w.Gm.Errors, e => e.Contains("ZorGm is NOT Initialized yet!"));
        Assert.Contains("L0011", _w.Store.GetString("gmPlayerProgress"));
        _w.Transport.InitBody = GmFixture.InitAnswer(42, "{\"trackProgress\":true}");
        // The controller repeats the handshake by itself; twelve seconds leave room for that
        // attempt and the post after it.
        Assert.True(_w.Gm.Host.RunUntil(() => Posts.Count == 1, 12));
        // both offline levels go in the one send the handshake starts, and nothing is sent twice
        Assert.Equal(2, Records(Posts[0]["progress"]).Count);
        _w.Run(3);
        Assert.Single(Posts);
    }

    [Fact]
    public void TrackingSwitchedOffOnTheServerDiscardsEverything()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        // The handshake succeeds, but its settings switch tracking off. The finished level must
        // then be neither sent nor left in the store.
        _w.Transport.InitBody = GmFixture.InitAnswer(42, "{\"trackProgress\":false}");
        _w.Start();
        Play(3, 1);
        Assert.Contains(_w.Gm.Errors, e => e.Contains("Player Progress is disabled in GM. Please enable it."));
        Assert.Empty(Posts);
        Assert.False(_w.Store.HasKey("gmPlayerProgress"));
    }

    [Fact]
    public void BackgroundTimeIsNotCounted()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Start();
        P.StartProgress();
        _w.Run(5);
        _w.Pause(true);
        _w.Run(60);
        _w.Pause(false);
        _w.Run(5);
        P.StopProgress(1);
        _w.Run(0.2);
        // Five seconds before the pause and five after it count; the sixty in between would show
        // up as about 70.
        Assert.InRange(Assert.Single(Records(Assert.Single(Posts)["progress"])).Duration, 10, 11);
    }

    [Fact]
    public void WithPersistenceARunningLevelKeepsItsTimeUpToTheLastPauseAcrossAKill()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Start(c => c._gameSettings = new GameSettings { PersistentProgressEnabled = true });
        P.StartProgress();
        _w.Run(8);
        _w.Pause(true);
        _w.Pause(false);
        _w.Run(20);                   // lost with the kill
        _w = _w.Crash();
        _w.Start(c => c._gameSettings = new GameSettings { PersistentProgressEnabled = true });
        P.StartProgress();            // the level starts again: the stored step resumes
        _w.Run(4);
        P.StopProgress(1);
        _w.Run(0.2);
        var r = Assert.Single(Records(Assert.Single(_w.Transport.To("updatePlayerProgress"))["progress"]));
        Assert.Equal("L001", r.Name);
        // 8 seconds saved at the pause plus 4 after the restart make 12; counting the lost 20 as
        // well would give 32.
        Assert.InRange(r.Duration, 12, 13);
        // the finished step is gone from the stored running steps, so a later restart does not time it again
        Assert.DoesNotContain("L001", _w.Store.GetString("gmNonFinalizedPlayerProgress"));
    }

    [Fact]
    public void AnAcceptedPostKeepsTheStoredRunningSteps()
    {
        _w.Store.SetInt("gmProgressGameStart", 1);
        _w.Transport.Hold("updatePlayerProgress");
        _w.Start(c => c._gameSettings = new GameSettings { PersistentProgressEnabled = true });
        Play(5, 1);                   // L001's post hangs
        P.StartProgress();
        _w.Run(6);
        _w.Pause(true);               // L002 stored with its 6 s
        _w.Pause(false);
        _w.Transport.Open[0].Finish(200, null, "{\"ServerReturnCode\":0}");
        _w.Run(0.3);
        Assert.False(_w.Store.HasKey("gmPlayerProgress"));
        // Running and finished steps live under separate keys, and clearing the finished ones must
        // not touch the other. A step that hasn't ended yet is stored with a count of 0.
        Assert.Contains("\"stepName\":\"L002\",\"stepCount\":0,\"stepDuration\":6", _w.Store.GetString("gmNonFinalizedPlayerProgress"));
    }

    [Fact]
    public void AWonLevelsPlayAndTheNextLevelAreStoredInOneCommitBeforeThePost()
    {
        _w.Start();
        _w.Run(4);
        // Lists commits and posts in the order they happen, which lets the test check what was on
        // disk before a request left.
        var log = PostLog.CommitsAndPosts();
        Play(5, 1);
        int post = log.LastIndexOf("POST updatePlayerProgress"); // the first one sends the game's start
        Assert.True(post > 0, string.Join(" | ", log));
        // Record and new level must share a commit. If they were written one after the other, a
        // kill in between could keep the win but start the same level again, or advance without
        // the win's record.
        Assert.Equal("gmPlayerProgress,gmProgressLevel", log[post - 1]);
        Assert.Equal(2, _w.Store.GetInt("gmProgressLevel"));
    }
}
