/*
 * Verifies ZorLog by what reaches the engine log: tests write through it and compare the text and
 * type of the lines LogCapture gathered. The static IsDebugModeOn switch is turned on before each
 * test and off afterwards, so a test that needs silence must turn it off itself.
 */
using Engine;
using ZorvekUtils;

namespace Zorvek.Tests.Runtime;

public class ZorLogTests : IDisposable
{
    private readonly LogCapture _capture = new();

    public ZorLogTests() => ZorLog.IsDebugModeOn = true;

    public void Dispose()
    {
        ZorLog.IsDebugModeOn = false;
        _capture.Dispose();
    }

    /// <summary>
    /// Writes one message per level and returns the text of everything captured so far, so a second
    /// call in one test would include the first call's lines.
    /// </summary>
    private List<string> WriteAll(DebugLevels threshold)
    {
        var log = new ZorLog("C", threshold);
        log.Debug("d"); log.Info("i"); log.Warning("w"); log.Error("e");
        return _capture.Lines.Select(l => l.Text).ToList();
    }

    /// <summary>
    /// A message shows when its level is at or above the threshold; None passes all four just as
    /// Debug does, and Special silences even errors.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "[DEBUG] [C] : d|[C] : i|[C] : w|[C] : e")]
    [InlineData(DebugLevels.Debug, "[DEBUG] [C] : d|[C] : i|[C] : w|[C] : e")]
    [InlineData(DebugLevels.Info, "[C] : i|[C] : w|[C] : e")]
    [InlineData(DebugLevels.Warning, "[C] : w|[C] : e")]
    [InlineData(DebugLevels.Error, "[C] : e")]
    [InlineData(DebugLevels.Special, "")]
    public void ThresholdDecidesWhatShows(DebugLevels threshold, string expected) =>
        Assert.Equal(expected, string.Join("|", WriteAll(threshold)));

    [Fact]
    public void LevelsGoToTheirEngineChannels()
    {
        WriteAll(DebugLevels.None);
        // Debug messages arrive as LogType.Warning, so only their [DEBUG] tag sets them apart from
        // real warnings.
        Assert.Equal(new[] { LogType.Warning, LogType.Info, LogType.Warning, LogType.Error }, _capture.Lines.Select(l => l.Type));
    }

    /// <summary>
    /// Null and empty parts both vanish along with their brackets; the blank after the name belongs
    /// to the name, so "[Init]" is followed directly by the colon.
    /// </summary>
    [Theory]
    [InlineData("CoroutineController", "", "x", "[CoroutineController] : x")]
    [InlineData("CoroutineController", "Init", "x", "[CoroutineController] [Init]: x")]
    [InlineData("", "Init", "x", "[Init]: x")]
    [InlineData(null, "", "x", ": x")]
    [InlineData("", null, "x", ": x")]
    public void LineFormat(string? name, string? prefix, string message, string expected)
    {
        new ZorLog(name!, DebugLevels.None).Info(message, prefix!);
        Assert.Equal(expected, _capture.Lines.Single().Text);
    }

    [Fact]
    public void NothingIsWrittenWhileLoggingIsOff()
    {
        ZorLog.IsDebugModeOn = false;
        Assert.Empty(WriteAll(DebugLevels.None));
    }

    [Fact]
    public void ComponentNameCarriesBracketsAndATrailingBlank()
    {
        var log = new ZorLog("X", DebugLevels.None);
        Assert.Equal("[X] ", log.ComponentName);
        // An empty name is stored without brackets or blank.
        log.ComponentName = "";
        Assert.Equal("", log.ComponentName);
    }
}
