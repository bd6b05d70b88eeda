/*
 * Supplies the entries of the debug panel: OnStartup puts the shared instance into Registry, and
 * DebugOption.Read turns the public members of the registered objects into rows by reflection. The
 * shape of a member therefore decides its row: a writable int can be edited, another readable
 * property is plain text, and a public void method without parameters is a button. Level and
 * league edits go to PlayerData, while the A/B test numbers stay in ZorGm.Config until
 * UpdateAbTest sends them. Sending and quitting go through static delegates, which tests can
 * replace.
 */
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekGM;
using ZorvekNavigation;

namespace Quorrix.Utils;

/// <summary>
/// What the debug panel lists: build information, player and server identity, A/B test controls, test analytics
/// events and shortcuts that edit the stored progress. Properties are shown (and integers edited), methods are buttons.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    private static DebugOptions? _current;

    /// <summary>
    /// Created on first use and then kept, so OnStartup and other callers share one instance and
    /// its event subscribers.
    /// </summary>
    public static DebugOptions Current => _current ??= new DebugOptions();

    /// <summary>
    /// The options containers the debug panel lists, read by reflection. A build compiled ahead of time keeps the
    /// public members of this class for it; another container's class needs a <see cref="DynamicDependencyAttribute"/>
    /// on <see cref="DebugOption.Read"/>.
    /// </summary>
    public static List<object> Registry { get; } = new();

    /// <summary>Sends the A/B test id and group; the server client's request unless a test replaces it.</summary>
    public static Action<int, int, Action<bool>> AbTestUpdater { get; set; } = DefaultAbTestUpdater;

    /// <summary>Ends the application (replaced by tests).</summary>
    public static Action Quit { get; set; } = Application.Quit;

    /// <summary>
    /// Raised by OnPropertyChanged just before PropertyChanged, with a typed sender and the bare
    /// property name.
    /// </summary>
    public event Action<DebugOptions, string>? PropertyChangedByName;
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>
    /// Gives the row its caption; DebugOption falls back to the member's own name when it is
    /// absent.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class DisplayNameAttribute(string displayName) : Attribute
    {
        public string DisplayName { get; } = displayName;
    }

    /// <summary>
    /// DebugOption raises the step to at least 1 and then cuts it to an int, so 0 or 0.5 still
    /// moves by 1 and 2.7 moves by 2.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute(double increment) : Attribute
    {
        public double Increment { get; } = increment;
    }

    /// <summary>
    /// Both bounds are inclusive, and DebugOption casts them to int. The clamping happens in its
    /// Step and Set, not in the property setters here, so code that assigns a property directly is
    /// not held to the range.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute(double min, double max) : Attribute
    {
        public double Min { get; } = min;
        public double Max { get; } = max;
    }

    /// <summary>
    /// Lower numbers come first. Members without it get int.MaxValue and land at the end, and equal
    /// numbers are ordered by member name.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class SortAttribute(int priority) : Attribute
    {
        public int Priority { get; } = priority;
    }

    /// <summary>Registers the options with the debug panel; run once at start-up.</summary>
    public static void OnStartup()
    {
        // The check keeps a repeated call from listing the same options twice.
        if (!Registry.Contains(Current)) Registry.Add(Current);
    }

    /// <summary>
    /// The setters call this after storing the value, so a handler that reads the property back
    /// sees the new one. It takes a parameter and is also excluded by name in DebugOption.Read, so
    /// it does not become a button.
    /// </summary>
    public void OnPropertyChanged(string propertyName)
    {
        PropertyChangedByName?.Invoke(this, propertyName);
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    [DisplayName("Item Name"), Sort(0)] public string ItemName => JenkinsBuffer.ItemName;
    [DisplayName("Build Number"), Sort(1)] public string BuildNumber => JenkinsBuffer.BuildNumber;
    /// <summary>
    /// One parameter per line; DebugPanel.Rebuild counts the line breaks to size the row.
    /// </summary>
    [DisplayName("Build Parameters"), Sort(2)] public string BuildParameters => JenkinsBuffer.BuildParameters.Replace(",", "\n", StringComparison.Ordinal);
    /// <summary>
    /// Application is asked only when an engine context exists; otherwise the row is empty.
    /// </summary>
    [DisplayName("Bundle Identifier"), Sort(3)] public string BundleIdentifier => EngineContext.HasCurrent ? Application.Identifier : "";
    [DisplayName("Bundle Version"), Sort(4)] public string BundleVersion => ProjectSettingsBuffer.BundleVersion;
    [DisplayName("Bundle Version Code"), Sort(5)] public string BundleVersionCode => ProjectSettingsBuffer.BundleVersionCode;

    [DisplayName("Player Id"), Sort(10)]
    public string PlayerId => ZorGm.PlayerId == 0 ? "Not Initialized yet." : ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture);

    [DisplayName("Connected Server"), Sort(11)] public string ConnectedServer => "GM" + " : " + ZorGm.ZorGmTrackerUrl;

    [DisplayName("Level"), Sort(20), Increment(1), NumberRange(1, 100000)]
    public int Level
    {
        get => PlayerData.Instance.PlayerLevel;
        set
        {
            PlayerData.Instance.PlayerLevel = value;
            OnPropertyChanged(nameof(Level));
        }
    }

    /// <summary>
    /// Saves at once, whereas the integer setters here make no save call of their own.
    /// </summary>
    [DisplayName("Add Money"), Sort(21)]
    public void AddMoney()
    {
        PlayerData.Instance.CurrencyAmount += 100000;
        PlayerStats.SaveDirtyStats();
    }

    /// <summary>
    /// The range starts at -1 because LeaderboardTableElement accepts it: with place 1 stored, its
    /// next update moves -1 up to league 0 at that league's last place, and with another place it
    /// treats -1 as 0. An index past the ladder counts as its last league there.
    /// </summary>
    [DisplayName("League"), Sort(22), Increment(1), NumberRange(-1, 100)]
    public int League
    {
        get => PlayerData.Instance.LeaderboardLeagueIndex;
        set
        {
            PlayerData.Instance.LeaderboardLeagueIndex = value;
            OnPropertyChanged(nameof(League));
        }
    }

    /// <summary>
    /// Storing 1 makes the next leaderboard update promote the player to the following league,
    /// unless the last league is already reached.
    /// </summary>
    [DisplayName("Position In The League"), Sort(23), Increment(1), NumberRange(1, 1000)]
    public int PositionInTheLeague
    {
        get => PlayerData.Instance.LeaderboardPosition;
        set
        {
            PlayerData.Instance.LeaderboardPosition = value;
            OnPropertyChanged(nameof(PositionInTheLeague));
        }
    }

    [DisplayName("League Data"), Sort(24)]
    public string LeagueData
    {
        get
        {
            // The ladder is held by the table in the game-over panel, so that panel is looked up
            // even while inactive. If the manager, panel or table is missing, the text is empty.
            if (EngineObject.FindFirstObjectByType<PanelManager>(includeInactive: true)?.GetPanelView(GameContentTypes.GameOverPanel) is not GameOverPanel panel || panel.LeaderboardTableElement is not { } table) return "";
            var text = new StringBuilder();
            foreach (var league in table.LeagueData)
            {
                // A league adds five line breaks, one in front of each of its four lines and one
                // at the end, so two leagues make 11 lines in the panel's count.
                text.Append("\nLeague Name: ").Append(league.LeagueName);
                text.Append(string.Format(CultureInfo.InvariantCulture, "\nTotal Competitors: {0}", league.PlayerCount));
                text.Append(string.Format(CultureInfo.InvariantCulture, "\nMin Progress: {0}", league.MINProgressAmount));
                text.Append(string.Format(CultureInfo.InvariantCulture, "\nMax Progress: {0}\n", league.MAXProgressAmount));
            }
            return text.ToString();
        }
    }

    /// <summary>
    /// Reads 0 while there is no config, and an edit is then dropped without raising the change
    /// events.
    /// </summary>
    [DisplayName("A/B Test Id"), Sort(30), Increment(1), NumberRange(0, 100000)]
    public int AbTestId
    {
        get => ZorGm.Config?.AbTestId ?? 0;
        set
        {
            if (ZorGm.Config is not { } config) return;
            config.AbTestId = value;
            OnPropertyChanged(nameof(AbTestId));
        }
    }

    [DisplayName("A/B Test Group"), Sort(31), Increment(1), NumberRange(0, 100)]
    public int AbTestGroup
    {
        get => ZorGm.Config?.AbTestGroup ?? 0;
        set
        {
            if (ZorGm.Config is not { } config) return;
            config.AbTestGroup = value;
            OnPropertyChanged(nameof(AbTestGroup));
        }
    }

    [DisplayName("Update A/B Test"), Sort(32)]
    public void UpdateAbTest() => SendAbTest(AbTestId, AbTestGroup);

    /// <summary>
    /// Sends zeros but leaves ZorGm.Config as it is; on success the preferences are deleted, as
    /// after an update.
    /// </summary>
    [DisplayName("Clear A/B Test"), Sort(33)]
    public void ClearAbTest() => SendAbTest(0, 0);

    [DisplayName("Send String And Int Parameter"), Sort(40)]
    public void SendStringAndIntParameter() =>
        ZorAnalyticsController.Report("Test Event 1", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

    [DisplayName("Send Only String Parameter"), Sort(41)]
    public void SendOnlyStringParameter() =>
        ZorAnalyticsController.Report("Test Event 2", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" });

    [DisplayName("Is Engine Analytics Enabled"), Sort(42)]
    public string IsEngineAnalyticsEnabled => OutsideSdks.EngineAnalytics.IsEnabled ? "True" : "False";

    /// <summary>
    /// Deletion comes first because Quit may end the application before anything after it runs.
    /// </summary>
    [DisplayName("Clear Player Prefs"), Sort(50)]
    public void ClearPlayerPrefs()
    {
        Preferences.DeleteAll();
        Quit();
    }

    /// <summary>
    /// Local data is wiped and the application closed only once the callback reports success; after
    /// a failure everything stays as it was.
    /// </summary>
    private static void SendAbTest(int id, int group) => AbTestUpdater(id, group, success =>
    {
        if (!success) return;
        Preferences.DeleteAll();
        Quit();
    });

    /// <summary>
    /// Without a reporting client the callback is not invoked, so SendAbTest neither wipes nor
    /// quits.
    /// </summary>
    private static void DefaultAbTestUpdater(int id, int group, Action<bool> callback)
    {
        if (ZorGm.Reporting is { } reporting) reporting.UpdateAbTestAttributes(id, group, callback);
        else ZorGm.Log.Error("Zorvek GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
    }
}
