/*
 * Checks how AppConfig.Load treats switches and repeated keys in a JSON configuration file. Load
 * does not throw for these mistakes: it returns a usable configuration and lists the errors, each
 * with file, line and key.
 */
using Quorrix.Desktop;

namespace Quorrix.Desktop.Tests;

public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own file, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "quorrix-config-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    private AppConfig Load(string json, out List<string> errors)
    {
        File.WriteAllText(_file, json);
        return AppConfig.Load(_file, out errors);
    }

    [Theory]
    [InlineData("{}", false, true)]
    [InlineData("{ \"gameOverAdLayout\": true }", true, true)]
    [InlineData("{ \"leaderboardEnabled\": false }", false, false)]
    [InlineData("{ \"gameOverAdLayout\": true, \"leaderboardEnabled\": false }", true, false)]
    public void The_game_over_switches_default_to_the_plain_layout_with_the_league(string json, bool ads, bool league)
    {
        var config = Load(json, out var errors);
        Assert.Empty(errors);
        Assert.Equal((ads, league), (config.GameOverAdLayout, config.LeaderboardEnabled));
    }

    [Fact]
    public void A_switch_that_is_not_a_boolean_is_named_with_its_line_and_keeps_the_default()
    {
        var config = Load("{\n  \"leaderboardEnabled\": \"no\"\n}", out var errors);
        Assert.Equal($"{_file}:2: key 'leaderboardEnabled' must be true or false, got \"no\".", Assert.Single(errors));
        Assert.True(config.LeaderboardEnabled);
    }

    [Fact]
    public void A_key_set_twice_is_named_at_each_repeat_and_the_first_value_is_kept()
    {
        var config = Load("{\n  \"msaa\": 2,\n  \"fpsCap\": 30,\n  \"msaa\": 8,\n  \"msaa\": \"x\"\n}", out var errors);
        Assert.Equal(
            [$"{_file}:4: key 'msaa' is set again (first on line 2); keep one.", $"{_file}:5: key 'msaa' is set again (first on line 2); keep one."],
            errors);
        Assert.Equal((2, 30), (config.Msaa, config.FpsCap));
    }
}
