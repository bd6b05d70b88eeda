/*
 * Checks the debug options as an object, as the list DebugOption.Read makes of them, and as the
 * panel that shows that list; one more test covers the sound switch of the settings popup.
 * DebugOptions.Quit and DebugOptions.AbTestUpdater are static, so the tests replace them and
 * Dispose sets them again before the world goes. Quitting is swapped for a counter, which lets a
 * test assert how often it was asked for.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Screens;
using Quorrix.Tests.Game;
using Quorrix.Utils;
using ZorvekNavigation;

namespace Quorrix.Tests.Utils;

public class DebugOptionsTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    /// <summary>
    /// Read when the test object is made, before a test installs its own updater, so that Dispose
    /// can put it back.
    /// </summary>
    private readonly Action<int, int, Action<bool>> _updater = DebugOptions.AbTestUpdater;
    private int _quits;

    public DebugOptionsTests() => DebugOptions.Quit = () => _quits++;

    public void Dispose()
    {
        DebugOptions.Quit = Application.Quit;
        DebugOptions.AbTestUpdater = _updater;
        _world.Dispose();
    }

    [Fact]
    public void IdentityAndBuildTextsReadAsTheyShould()
    {
        var options = DebugOptions.Current;
        Assert.Equal("Not Initialized yet.", options.PlayerId);
        // The comparison is exact, letter case included: three values read false in lower case and
        // the last one True.
        Assert.Equal(["Is Debug Mode: false", "Is Log Mode: false", "Is Local Mode: false", "Is App Bundle: True"], options.BuildParameters.Split('\n'));
        Assert.StartsWith("GM : ", options.ConnectedServer);
        Assert.Equal("True", options.IsEngineAnalyticsEnabled);
        Assert.Equal("", options.LeagueData);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void UpdatingTheAbTestWipesTheStoreAndQuitsOnlyOnSuccess(bool success, int quits)
    {
        Preferences.SetInt("kept", 5);
        var sent = new List<(int, int)>();
        // The replacement answers inside the call, so the wipe and the quit have happened, or been
        // left out, by the time ClearAbTest returns.
        DebugOptions.AbTestUpdater = (id, group, done) => { sent.Add((id, group)); done(success); };
        DebugOptions.Current.ClearAbTest();
        // Clearing is sent as an ordinary update to id 0 and group 0.
        Assert.Equal([(0, 0)], sent);
        Assert.Equal(quits, _quits);
        Assert.Equal(!success, Preferences.HasKey("kept"));
    }

    [Fact]
    public void ClearingThePreferencesDeletesEverythingAndQuits()
    {
        Preferences.SetInt("kept", 5);
        DebugOptions.Current.ClearPlayerPrefs();
        Assert.False(Preferences.HasKey("kept"));
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void TheListFollowsTheSortOrderAndIntegersStepWithinTheirRange()
    {
        var options = DebugOption.Read([DebugOptions.Current]);
        Assert.Equal("ItemName", options[0].Name);
        Assert.Equal("Build Parameters", options[2].DisplayName);
        Assert.Equal(DebugOptionKind.Action, options.Single(o => o.Name == "AddMoney").Kind);
        Assert.Equal(DebugOptionKind.Text, options.Single(o => o.Name == "PlayerId").Kind);
        var level = options.Single(o => o.Name == "Level");
        Assert.Equal(DebugOptionKind.Integer, level.Kind);
        // The level is already at its lower bound of 1, so the step down is held there and the
        // step up gives 2.
        level.Step(-1);
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        level.Step(1);
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        int before = PlayerData.Instance.CurrencyAmount;
        options.Single(o => o.Name == "AddMoney").Invoke();
        Assert.Equal(before + 100000, PlayerData.Instance.CurrencyAmount);
        // Helper methods and those inherited from object must not turn up as options.
        Assert.DoesNotContain(options, o => o.Name is "OnPropertyChanged" or "GetType" or "ToString");
    }

    [Fact]
    public void TheSettingsSwitchIsTheStoredSoundSwitch()
    {
        var canvas = new GameObject("UI").AddComponent<Canvas>().RectTransform;
        var popups = RectTransform.Create("Popups", canvas).Stretch().GameObject.AddComponent<PopupManager>();
        var overlays = RectTransform.Create("Overlays", canvas).Stretch().GameObject.AddComponent<OverlayManager>();
        // Build fills popups.Definitions, from which the settings popup is fetched below.
        CommonScreens.Build(popups.GetComponent<RectTransform>()!, popups, overlays.GetComponent<RectTransform>()!, overlays);
        // Stored before the popup opens, so the button and the volume must take their first state
        // from the store.
        PlayerData.Instance.SoundEnabled = false;
        var popup = (SettingsPopup)popups.Definitions[Quorrix.Game.GameContentTypes.SettingsPopup];
        popup.GameObject.SetActive(true);
        popup.Open(new PopupParams(Quorrix.Game.GameContentTypes.SettingsPopup));
        Assert.False(popup._audioButton!.IsEnabled);
        Assert.Equal(0f, AudioListener.Volume);
        // One click has to change the stored switch and the listener's volume together.
        popup._audioButton.OnPointerClick(new PointerEventData());
        Assert.True(PlayerData.Instance.SoundEnabled);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void ThePanelListsTheRegisteredOptionsAndItsButtonsEditThem()
    {
        var canvas = new GameObject("UI").AddComponent<Canvas>().RectTransform;
        // Registers the options that the panel is expected to list.
        DebugOptions.OnStartup();
        var panel = DebugPanel.Build(RectTransform.Create("Debug", canvas).Stretch());
        Assert.False(panel.IsOpen);
        panel.Toggle();
        Assert.True(panel.IsOpen);
        Assert.Equal(DebugOption.Read([DebugOptions.Current]).Select(o => o.Name), panel.Options.Select(o => o.Name));
        // The button's own name doesn't say which option it edits, so its parent's name selects
        // the Level row. Passing true includes inactive objects in the search.
        var plus = panel.GetComponentsInChildren<ZorButton>(true).First(b => b.GameObject.Name == "Plus" && b.Transform.Parent!.GameObject.Name == "Level");
        plus.Click();
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        // A scroll far beyond the list must do no harm: the panel still has to close afterwards.
        panel.ScrollBy(100000);
        panel.Toggle();
        Assert.False(panel.IsOpen);
    }
}
