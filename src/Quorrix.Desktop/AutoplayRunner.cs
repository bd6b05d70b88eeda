using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Quorrix.Autoplay;
using Quorrix.Content;

namespace Quorrix.Desktop;

/// <summary>
/// "--headless --autoplay --levels N": the bot plays N levels of the game scene on the simulated clock, from the
/// saved progress, and prints one line per level and a summary. Exit code 0 only when nothing logged an error
/// (since the run began, the opening of the store included) and the progress was saved.
/// </summary>
internal static class AutoplayRunner
{
    public const int Ok = 0;
    public const int Errors = 1;

    /// <param name="closeStore">Called after the quit save: closes the store and says whether every change was written.</param>
    public static int Run(HeadlessHost host, int levels, int seed, string? levelsDir, TextWriter output, Func<bool> closeStore)
    {
        var wall = Stopwatch.StartNew();
        double simStart = host.Context.Time.UnscaledTimeAsDouble;
        int won = 0, lost = 0, played = 0;
        try
        {
            EngineContext.Current.LoadScene("game", () => GameScene.Build(levelDirectory: levelsDir));
            using var bot = new AutoplayBot(seed);
            for (int i = 0; i < levels && !host.HasQuit; i++)
            {
                var o = bot.PlayLevel(host);
                played++;
                if (o.Won) won++; else lost++;
                output.WriteLine(AutoplayReport.Line(o));
                if (o.Problem is not null)
                {
                    Log.Error($"Autoplay stopped at level {o.PlayerLevel}: {o.Problem}.");
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        // the quit notification saves the progress, so the next run continues from here
        host.NotifyQuit();
        host.Frame();
        wall.Stop();
        double sim = host.Context.Time.UnscaledTimeAsDouble - simStart;
        bool lostSaves = !closeStore();
        int errors = Log.ErrorCount;
        output.WriteLine(AutoplayReport.Summary(played, won, lost, sim, wall.Elapsed.TotalSeconds, errors) + (lostSaves ? " saved=no" : ""));
        return errors == 0 && !lostSaves ? Ok : Errors;
    }
}
