/*
 * Loads settings through GmSettings.Load, from temporary files or the built-in defaults, and
 * checks what a user is told when something is wrong. A bad file must raise GmSettingsException
 * with a message that starts with the file's path and then names the key or line. A value is
 * quoted in the message, except for the secret key.
 */
using GmServer;

namespace GmServer.Tests;

public class SettingsTests
{
    /// <summary>
    /// Each case breaks one rule: syntax, range, type, an unknown key or a repeated key. Nested
    /// keys are named by their full path, such as abTest.groups[0].weight. In the last case the
    /// repeat stands on the third line, so that line is reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameSettings\": { \"trackProgress\": true ", "line 1")]
    [InlineData("{ \"abTest\": { \"id\": 1, \"groups\": [ { \"group\": 0, \"weight\": 0 } ] } }", "'abTest.groups[0].weight' must be a positive integer")]
    [InlineData("{ \"abTest\": { \"id\": 1, \"groups\": [] } }", "'abTest.groups' must be a non-empty array")]
    [InlineData("{ \"qualitySetting\": 11 }", "'qualitySetting' must be an integer from 1 to 10")]
    [InlineData("{ \"settings\": [1, 2] }", "'settings' must be an object")]
    [InlineData("{ \"gameSetings\": {} }", "unknown key 'gameSetings'")]
    [InlineData("[]", "the top level must be a JSON object")]
    [InlineData("{ \"gameSettings\": { \"trackProgress\": \"yes\" } }", "'gameSettings.trackProgress' must be true or false, not \"yes\"")]
    [InlineData("{ \"gameSettings\": { \"minClientVersion\": \"x\" } }", "'gameSettings.minClientVersion' must be a number such as 1.2, not \"x\"")]
    [InlineData("{ \"gameSettings\": { \"appStoreId\": 123 } }", "'gameSettings.appStoreId' must be a string, not 123")]
    [InlineData("{ \"gameSettings\": {\n \"minClientVersion\": 99.0,\n \"minClientVersion\": 1.0 } }", "line 3: key 'gameSettings.minClientVersion' is set twice; keep one.")]
    public void A_bad_settings_file_names_the_file_and_the_key(string json, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "gm-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        try
        {
            var e = Assert.Throws<GmSettingsException>(() => GmSettings.Load(file));
            // The path comes first, so the user can tell which file to open.
            Assert.StartsWith(file + ":", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_secret_key_of_the_wrong_type_is_reported_without_its_value()
    {
        var file = Path.Combine(Path.GetTempPath(), "gm-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"secretKey\": 123456789 }");
        // Other keys quote the wrong value ("not 123"), but messages end up in logs and consoles,
        // where a secret must not appear.
        try { Assert.DoesNotContain("123456789", Assert.Throws<GmSettingsException>(() => GmSettings.Load(file)).Message); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_built_in_defaults_load_and_a_missing_file_is_named()
    {
        // Null means no file was given and yields the defaults; a path that cannot be read is an
        // error and does not fall back to them.
        var defaults = GmSettings.Load(null);
        Assert.True(defaults.GameSettings["trackProgress"]!.GetValue<bool>());
        Assert.NotNull(defaults.AbTest);
        var e = Assert.Throws<GmSettingsException>(() => GmSettings.Load("/nonexistent/gm.json"));
        Assert.StartsWith("/nonexistent/gm.json: cannot read", e.Message);
    }
}
