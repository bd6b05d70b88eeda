/*
 * Tests the tuner that measures the frame rate and picks a quality setting from 1 to 10, together
 * with the sampler that averages the measurements. The frame rate is simulated by setting the
 * host's FrameStep. Start brings the game up with the server's settings; then a test takes a
 * snapshot, calls ApplyResult to let the tuner decide, and repeats. A decision can be provisional,
 * or final, in which case the setting is stored, a performance report is posted and
 * TuningCompleted is raised.
 */
using Engine;
using Engine.Platform;
using Engine.Rendering;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class LiveTuneTests : IDisposable
{
    private readonly GmFixture _gm = new();
    /// <summary>
    /// Filled from the TuningCompleted event, so it shows both what was reported and how often.
    /// </summary>
    private readonly List<(int Setting, int Fps, LiveTuneSource Source)> _completed = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// serverQuality is pasted into the answer as raw JSON: "8" becomes a number, "\"x\"" a string
    /// the tuner can't use, and null leaves the field out. The event is subscribed after the first
    /// half second, because the tuner exists only once the controller has started; a completion
    /// before that isn't collected.
    /// </summary>
    private ZorGmLiveTune Start(string? serverQuality, bool enabled = true, double fps = 60)
    {
        _gm.Host.FrameStep = 1 / fps;
        _gm.Transport.Answer(200, GmFixture.InitAnswer(gameSettings: "{\"liveTuneEnabled\":" + (enabled ? "true" : "false") + "}",
            extra: serverQuality is null ? null : "\"qualitySetting\":" + serverQuality));
        _gm.Transport.Default = (200, null, "{\"ServerReturnCode\":0}");
        _gm.StartController();
        _gm.Run(0.5);
        ZorGm.LiveTune!.TuningCompleted += (s, f, src) => _completed.Add((s, f, src));
        return ZorGm.LiveTune;
    }

    /// <summary>
    /// Sets the rate to be measured first, then lets enough time pass for the snapshot to finish.
    /// The result stays pending until the test calls ApplyResult.
    /// </summary>
    private void Snapshot(ZorGmLiveTune tune, double fps)
    {
        _gm.Host.FrameStep = 1 / fps;
        tune.TakeSnapshot(1);
        _gm.Run(1.7); // ten samples a tenth of a second apart, each on a whole frame
    }

    private List<FakeHttpTransport.Sent> Reports => _gm.Transport.Requests.Where(r => r.Endpoint == "performance").ToList();

    /// <summary>
    /// The target is 60. At 48 the ratio is 0.8, above three quarters, so the setting stays 10; 32
    /// and 16 give ratios of 0.53 and 0.27 and lower it to 6 and 3.
    /// </summary>
    [Theory]
    [InlineData(32, 6)]
    [InlineData(16, 3)]
    [InlineData(48, 10)]
    public void QuickTuneAtStartUpLowersTheSettingOnlyBelowThreeQuartersOfTheTarget(double fps, int expected)
    {
        var tune = Start(serverQuality: null, fps: fps);
        _gm.Run(4.5);
        Assert.Equal(expected, tune.CurrentQualitySetting);
        // The quick measurement is provisional: it is neither stored nor reported.
        Assert.False(tune.IsTuningCompleted);
        Assert.False(_gm.Store.HasKey("qualitySetting"));
        Assert.Empty(Reports);
        // The resolution scales with (setting + 8) / 18 of 540 by 1170. Setting 6 gives 14/18,
        // which is 420 by 910, and setting 10 would give the full size.
        if (expected == 10) Assert.Contains(_gm.Lines, l => l.Contains("No need to QuickTune!"));
        else Assert.Equal(((int)Math.Round((expected + 8) / 18f * 540, MidpointRounding.ToEven), (int)Math.Round((expected + 8) / 18f * 1170, MidpointRounding.ToEven)), Screen.RenderResolution);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "\"x\"")]
    public void DisabledTuningDoesNothingAndAMalformedServerValueFallsBackToTheMeasurement(bool enabled, string? quality)
    {
        var tune = Start(quality, enabled, fps: 32);
        _gm.Run(3);
        // At 32 frames per second a measurement leads to 6, so 10 shows that none was made. A
        // malformed server value ends at the same 6 as no value at all.
        Assert.Equal(enabled ? 6 : 10, tune.CurrentQualitySetting);
        if (enabled) Assert.Contains("[ZorGmLiveTune] : Server returned MALFORMED QualitySetting", _gm.Errors);
    }

    [Fact]
    public void AStoredSettingIsAppliedAtOnceOnEveryLaunchAndNeverMeasured()
    {
        // The stored 4 has to win over the server's 9 and over the low rate of 20, which would
        // otherwise call for a change; an explicit QuickTune is refused as well.
        _gm.Store.SetInt("qualitySetting", 4);
        var tune = Start("9", fps: 20);
        Assert.Equal(4, tune.CurrentQualitySetting);
        Assert.True(tune.IsTuningCompleted);
        tune.QuickTune();
        _gm.Run(3);
        Assert.Equal(4, tune.CurrentQualitySetting);
        Assert.Contains(_gm.Lines, l => l.EndsWith("Tuning is already completed"));
    }

    // Server setting 8 (from full quality 10), then two snapshots: the first only waits, the second decides.
    [Theory]
    [InlineData(30, 58, "Target FPS is reached. But There was too big difference try higher value", 9, false)]
    [InlineData(50, 56, "Target FPS is reached", 8, true)]
    [InlineData(40, 41, "Nothing changed on last try, stay! targetFrameRate:", 8, true)]
    [InlineData(50, 30, "Gone too bad, try lower value", 9, false)]
    [InlineData(45, 40, "Gone a little bad, go back and stay", 10, true)]
    [InlineData(30, 36, "Got better", 6, false)]
    public void TheDecisionTable(double first, double second, string log, int setting, bool final)
    {
        // The second rate is judged against the target of 60 and against the first. Close to the
        // target the setting stays at 8, unless the jump was large, as from 30 to 58, when 9 is
        // tried. Below the target, an almost equal rate ends the tuning, a clear gain goes on down
        // to 6, a small loss returns to 10 and stays, and a big loss tries 9.
        var tune = Start("8");
        Assert.Equal(8, tune.CurrentQualitySetting);
        Snapshot(tune, first);
        tune.ApplyResult();
        Assert.Contains(_gm.Lines, l => l.EndsWith("Config applied but previous snapshot is NOT available. Wait for next capture."));
        Snapshot(tune, second);
        tune.ApplyResult();
        // One message ends with a frame rate. The second condition accepts it by its first digit,
        // as the rates in that row are 40 and 41.
        Assert.True(_gm.Lines.Any(l => l.EndsWith(log) || l.Contains(log + "4")), string.Join("\n", _gm.Lines.Where(l => l.Contains("LiveTune"))));
        Assert.Equal(setting, tune.CurrentQualitySetting);
        Assert.Equal(final, tune.IsTuningCompleted);
        _gm.Run(0.3);
        if (final)
        {
            Assert.Equal(setting, _gm.Store.GetInt("qualitySetting", -1));
            var report = Assert.Single(Reports);
            Assert.Equal(setting.ToString(), report["qualitySetting"]);
            Assert.Equal(((int)first).ToString(), report["initialFps"]);
            Assert.Equal(["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.Fields.Select(f => f.Key));
            Assert.Null(report.Timeout);
            // Ending on the server's 8 counts as Remote; ending elsewhere, here on 10, counts as
            // Runtime.
            Assert.Equal(setting == 8 ? LiveTuneSource.Remote : LiveTuneSource.Runtime, Assert.Single(_completed).Source);
            Assert.Contains(_gm.Lines, l => l.EndsWith("Performance report is sent!"));
        }
        else
        {
            Assert.Empty(Reports);
            Assert.False(_gm.Store.HasKey("qualitySetting"));
        }
    }

    [Fact]
    public void AWeakDeviceDropsTheTargetToThirtyForGood()
    {
        var tune = Start("8");
        Snapshot(tune, 18);
        tune.ApplyResult();
        Snapshot(tune, 18);
        tune.ApplyResult();
        // The target falls from 60 to 30, while the engine's frame rate limit checked below ends
        // at the measured 18.
        Assert.Equal(30, tune.TargetFps);
        Assert.True(tune.IsTuningCompleted); // nothing changed between the two
        Assert.Equal(18, Time.TargetFrameRate);
    }

    [Fact]
    public void ComingBackToAMeasuredSettingEndsWithTheBestSampleOnce()
    {
        var tune = Start("8");
        Snapshot(tune, 32);
        tune.ApplyResult();
        Snapshot(tune, 58);
        tune.ApplyResult(); // too big a jump: tries 9
        Assert.Equal(9, tune.CurrentQualitySetting);
        Snapshot(tune, 50);
        tune.ApplyResult(); // a little worse: back to 8, which was measured, so the best (9 at 50) wins
        Assert.Contains(_gm.Lines, l => l.EndsWith("We are in a loop, choose best sample and continue"));
        Assert.Equal(9, tune.CurrentQualitySetting);
        Assert.True(tune.IsTuningCompleted);
        _gm.Run(0.3);
        Assert.Equal([(9, 50, LiveTuneSource.Runtime)], _completed);
        var report = Assert.Single(Reports);
        // The report spans the whole tuning: 32 is the rate of the first snapshot, 50 that of the
        // chosen sample.
        Assert.Equal(("9", "32", "50"), (report["qualitySetting"], report["initialFps"], report["finalFps"]));
        Assert.Equal(9, _gm.Store.GetInt("qualitySetting"));
        // A snapshot after completion must not raise the event a second time, whatever it
        // measures.
        Snapshot(tune, 20);
        tune.ApplyResult();
        Assert.Single(_completed);
    }

    [Fact]
    public void SnapshotsWaitForTheirResult()
    {
        var tune = Start("8");
        tune.ApplyResult();
        Assert.Contains(_gm.Lines, l => l.EndsWith("No Snapshot to Apply"));
        Snapshot(tune, 60);
        // The previous result hasn't been applied, so this request is turned down instead of
        // replacing it.
        tune.TakeSnapshot(1);
        Assert.Contains("[ZorGmLiveTune] : There is unapplied results. Snapshot will NOT be taken", _gm.Lines);
    }

    /// <summary>
    /// For 60, 60, 60, 10 the mean is 47.5 and the deviation 21.65; 10 lies 37.5 away and is
    /// dropped, leaving 60. For equal samples the deviation is 0 and they are kept, so a distance
    /// equal to the limit still counts as inside. No samples give 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 60, 60, 60, 10 }, 60)]
    [InlineData(new float[] { 30, 30 }, 30)]
    [InlineData(new float[] { 10, 20, 30 }, 20)]
    [InlineData(new float[] { 59.94f, 60.02f, 17.3f, 60.1f, 144.7f, 59.99f, 0.5f }, 51.47f)]
    [InlineData(new float[] { 33.3f }, 33.3f)]
    [InlineData(new float[0], 0)]
    public void TheSamplerDropsOutliersBeyondOneDeviation(float[] samples, float average)
    {
        var kept = ZorGmFpsSampler.SkipOutliers(samples, 1, s => s).ToList();
        float general = kept.Count > 0 ? kept.Average() : 0f;
        Assert.Equal(average, general, 3);
        // the sampler's own loops give the very same value, bit for bit
        Assert.Equal(BitConverter.SingleToInt32Bits(general), BitConverter.SingleToInt32Bits(ZorGmFpsSampler.AverageWithoutOutliers([.. samples])));
        Assert.Equal(0, ZorGmFpsSampler.StandardDeviation(Array.Empty<float>(), s => s));
        Assert.Equal(21.65, ZorGmFpsSampler.StandardDeviation(new float[] { 60, 60, 60, 10 }, s => s), 2);
    }

    /// <summary>
    /// The result is held between 1 and 10: a rate of 0 still gives 1, and twice the target gives
    /// no more than 10.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 6)]
    [InlineData(10, 60, 2)]
    [InlineData(0, 60, 1)]
    [InlineData(120, 60, 10)]
    public void CalculatedSettings(float fps, int target, int setting) =>
        Assert.Equal(setting, ZorGmLiveTune.CalculateQualitySetting(fps, target));
}
