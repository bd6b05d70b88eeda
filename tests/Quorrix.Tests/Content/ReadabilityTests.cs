using Engine;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Game;
using Quorrix.Screens;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Content;

/// <summary>Texts and the sword over the world keep a readable contrast against any floor they may cover.</summary>
public sealed class ReadabilityTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    /// <summary>What can lie under a hint or the character: tiles, the finish squares, wall tops.</summary>
    public static readonly Color[] Floors =
    [
        Color.White, LevelPalette.GroundLight, LevelPalette.GroundDark, LevelPalette.FinishLight, LevelPalette.FinishDark, LevelPalette.WallCap,
    ];

    /// <summary>
    /// The level template is registered before the scene loads, and its badge text "Lv.3" is what
    /// the game over test later searches for among the rendered labels.
    /// </summary>
    public ReadabilityTests()
    {
        Resources.Register("Levels/Level_A", new Template("Level_A", () =>
        {
            var root = new GameObject("Level_A");
            root.AddComponent<QrxLevelBehaviour>();
            new GameObject("Badge", root.Transform).AddComponent<WorldLabel>().Text = "Lv.3";
            return root;
        }));
        EngineContext.Current.LoadScene("game", () => GameScene.Build(["A"]));
        // into play, so the game controller's wait for the SDK does not outlive this world
        Assert.True(_world.RunUntil(() => ZorvekNavigation.Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel), 5));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white. Alpha is ignored, so a translucent
    /// colour has to pass through Over first.
    /// </summary>
    public static double Luminance(Color c)
    {
        // Undoes the sRGB curve, with a linear piece near black, because the weights below apply
        // to linear light only.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    public static TheoryData<string, Color> ButtonColours => new()
    {
        { "green (claim, resume, prices)", GameScene.Green },
        { "blue (sound)", GameScene.ButtonBlue },
        { "red (quit)", GameScene.ButtonRed },
    };

    [Theory]
    [MemberData(nameof(ButtonColours))]
    public void WhiteCaptionsReadOnEveryButtonColour(string what, Color button)
    {
        Assert.True(Contrast(Color.White, button) >= 4.5, $"{what}: {Contrast(Color.White, button):0.00}:1");
    }

    /// <summary>
    /// Ratio of the lighter to the darker colour, so argument order does not matter. White on black
    /// gives (1 + 0.05) / (0 + 0.05) = 21, and equal colours give 1.
    /// </summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends by the alpha of the top colour and treats the lower one as opaque: black at alpha 0.4
    /// over white leaves 0.6 in each channel.
    /// </summary>
    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>The label's own colour against the plate behind it (or the floor itself when it has none).</summary>
    private static double WorstContrast(Label label, string backingName)
    {
        // The plate is looked up by name beside the label. If that name is not found, the label is
        // measured against the bare floors, so renaming a backing object changes what is tested.
        var plate = label.Transform.Parent!.Find(backingName)?.GameObject.GetComponent<Image>();
        return Floors.Min(floor => Contrast(label.Color, plate is null ? floor : Over(plate.Color, floor)));
    }

    [Theory]
    [InlineData("tap hint")]
    [InlineData("multiplier")]
    public void HintsOverTheWorldReachFourAndAHalfToOneOnEveryFloor(string which)
    {
        // Inactive objects are included because a hint need not be showing at the moment the scene
        // enters play.
        var (label, backing) = which == "tap hint"
            ? (EngineObject.FindFirstObjectByType<TapTutorial>(includeInactive: true)!.Text!, "Backing")
            : (EngineObject.FindFirstObjectByType<MultiplierText>(includeInactive: true)!.Label!, "MultiplierBacking");
        Assert.True(WorstContrast(label, backing) >= 4.5, $"{which}: {WorstContrast(label, backing):0.00}:1");
    }

    [Fact]
    public void TheGameOverPanelTextsDoNotShareTheScreenWithTheLevelsBadges()
    {
        ZorvekNavigation.PanelManager Panels() => ZorvekNavigation.Nav.Panel;
        var level = EngineObject.FindFirstObjectByType<QrxLevelBehaviour>()!;
        Assert.True(level.GetComponentInChildren<WorldLabel>()!.Enabled);

        level.LevelComplete(false, 0f);
        Assert.True(_world.RunUntil(() => Panels().CompareActiveContentType(GameContentTypes.GameOverPanel), 5));
        // The lookup includes inactive objects here, so the label is still found if its object was
        // switched off along with it.
        Assert.False(level.GetComponentInChildren<WorldLabel>(true)!.Enabled);
        Assert.DoesNotContain(EngineContext.Current.Render.Build().Labels, l => l.Text == "Lv.3");
    }

    [Fact]
    public void ThePlayersBadgeRestsBlackOnALightRimAndTheSwordStandsOutFromTheTiles()
    {
        var player = EngineObject.Instantiate(GameScene.PlayerTemplate);
        var badge = player.GetComponentInChildren<WorldLabel>()!;
        var ui = player.GetComponentInChildren<PlayerUIBehaviour>()!;
        ui.UpdateLevel(3);
        Assert.Equal(Color.Black, ui.tempColor);
        Assert.Equal(Color.Black, badge.Color);
        // The rim is blended over white, and both the resting colour and the flash colour must
        // read against that result.
        Assert.True(Contrast(badge.Color, Over(badge.Outline, Color.White)) >= 4.5);
        Assert.True(Contrast(PlayerUIBehaviour.FlashColor, Over(badge.Outline, Color.White)) >= 4.5);

        var blade = player.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Blade" && r.Transform.Parent?.Name == "Slicer"); // not the holstered one
        Assert.True(Contrast(blade.Color, Color.White) >= 3, $"blade: {Contrast(blade.Color, Color.White):0.00}:1");
        Assert.True(Contrast(blade.Color, LevelPalette.GroundLight) >= 3);
    }
}
