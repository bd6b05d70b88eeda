/*
 * Runs the server's Main with one bad option at a time and expects exit code 2 and a message on
 * standard error that names the option or value.
 */
namespace GmServer.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData("--fault teapot", "unknown mode 'teapot'")]
    [InlineData("--host nowhere", "--host 'nowhere' is not an IP address")]
    [InlineData("--port 70000", "--port must be from 0 (any free port) to 65535, got 70000")]
    [InlineData("--settings /nonexistent/gm.json", "/nonexistent/gm.json: cannot read the settings file")]
    public async Task Bad_options_stop_the_server_with_a_message_that_names_them(string options, string message)
    {
        // A fresh path for each case keeps runs from sharing a database.
        var db = Path.Combine(Path.GetTempPath(), "gm-program-" + Guid.NewGuid().ToString("N") + ".db");
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            // The --port case brings its own port; the others get 0, any free port, so a busy one
            // cannot fail them.
            string[] port = options.StartsWith("--port", StringComparison.Ordinal) ? [] : ["--port", "0"];
            var code = await Program.Main([.. port, "--db", db, .. options.Split(' ')]);
            Assert.Equal(2, code);
            Assert.Contains(message, error.ToString());
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when an
            // assertion fails.
            Console.SetError(old);
            File.Delete(db);
        }
    }
}
