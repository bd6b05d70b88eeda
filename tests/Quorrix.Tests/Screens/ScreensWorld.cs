using Engine;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Screens;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Screens;

/// <summary>A headless world with a fresh save and a canvas, for building the game screens on their own.</summary>
internal sealed class ScreensWorld : IDisposable
{
    public readonly GameWorld World = new(withInput: false);
    public readonly RectTransform Canvas;

    public ScreensWorld()
    {
        Canvas = new GameObject("UI").AddComponent<Canvas>().RectTransform;
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public double Now => EngineContext.Current.Time.TimeAsDouble;

    /// <summary>The game-over panel as the scene authors it, with the given switches.</summary>
    public GameOverPanel BuildPanel(bool ads, bool league)
    {
        GameOverPanelSettings.AdsAvailable = ads;
        GameOverPanelSettings.LeaderboardActive = league;
        var view = RectTransform.Create("GameOverPanel", Canvas).Stretch().GameObject;
        view.SetActive(false);
        return GameOverPanelBuilder.Build(view);
    }

    public void Dispose()
    {
        GameOverPanelSettings.Reset();
        World.Dispose();
    }
}
