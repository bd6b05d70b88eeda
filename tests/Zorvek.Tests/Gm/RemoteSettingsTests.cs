/*
 * Checks how remote settings reach the game: from the handshake answer, from the copy stored in
 * the preferences, or not at all. Online scripts an answer and starts the controller, while the
 * offline tests make the device unreachable first. The provider's getters and the RemoteInt,
 * RemoteBool, RemoteFloat and RemoteString variables read the same set, so both are checked
 * against it. Answers, stored text and reachability have to be set before the start, or before the
 * Run that should notice them.
 */
using Engine.Platform;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class RemoteSettingsTests : IDisposable
{
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// The keys cover the conversions: a fraction, a boolean, a number in quotes, a whole number,
    /// plain text, a 1 asked for as a boolean, an object, a mixed list and a list with no number in
    /// it.
    /// </summary>
    private const string Settings = "{\"a\":2.5,\"b\":true,\"c\":\"7\",\"d\":12,\"e\":\"text\",\"f\":1,\"o\":{\"x\":1},\"l\":[1,\"2\",\"z\",3.5],\"s\":[\"q\"]}";

    private void Online(string? settings = Settings)
    {
        // The settings travel as a JSON string inside the JSON answer, so they are serialised once
        // more: {"a":1} becomes "{\"a\":1}". With null the key is left out of the answer
        // altogether.
        string extra = settings is null ? null! : "\"settings\":" + System.Text.Json.JsonSerializer.Serialize(settings);
        _gm.Transport.Answer(200, GmFixture.InitAnswer(extra: settings is null ? null : extra));
        _gm.StartController();
        _gm.Run(0.5);
    }

    [Fact]
    public void GettersFollowTheValuesTextualForm()
    {
        Online();
        var rs = ZorGm.RemoteSettings;
        Assert.True(rs.IsRemoteSettingsReceived);
        // A key that exists but does not convert gives the type's zero, not the caller's fallback:
        // 2.5 is no integer's text, so the result is 0 and not 7. The fallback is for missing
        // keys, as with "missing" below.
        Assert.Equal(0, rs.GetInt("a", 7));
        Assert.Equal(2.5f, rs.GetFloat("a", 7));
        Assert.True(rs.GetBool("b", false));
        Assert.Equal("True", rs.GetString("b", "x"));
        Assert.Equal(7, rs.GetInt("c", 0));
        Assert.Equal(12f, rs.GetFloat("d", 0));
        Assert.Equal(0, rs.GetInt("e", 5));
        Assert.False(rs.GetBool("f", true)); // 1 is not a boolean's text
        Assert.Equal(9, rs.GetInt("missing", 9));
        Assert.Equal("dflt", rs.GetString("missing", "dflt"));
        Assert.True(rs.HasKey("o"));
        // Whole numbers inside an object arrive as long, so the expected value has to be 1L.
        Assert.Equal(1L, rs.GetObject("o", new())["x"]);
        // Each call passes a fresh fallback, so getting one instance twice shows that the stored
        // object itself is handed out.
        Assert.Same(rs.GetObject("o", new()), rs.GetObject("o", new()));
        var fallback = new Dictionary<string, object?> { ["k"] = 1 };
        Assert.NotSame(fallback, rs.GetObject("e", fallback));
        // Elements convert one by one and the unfit are dropped: 1 and "2" stay, "z" and 3.5 go.
        // If none is left, as with "q", the fallback list is returned.
        Assert.Equal([1, 2], rs.GetArray("l", new List<int> { 9 }));
        Assert.Equal([9], rs.GetArray("s", new List<int> { 9 }));
        Assert.Equal([9], rs.GetArray("e", new List<int> { 9 }));
        Assert.Contains("[ZorRemoteSettingsProvider] : Incoming object is NOT list!!!!", _gm.Errors);
        Assert.Equal(Settings, _gm.Store.GetString("settings"));
    }

    [Fact]
    public void OfflineFirstLaunchKeepsDefaultsAndStillInitialisesOneFixedStepLater()
    {
        _gm.Device.Reachability = NetworkReachability.NotReachable;
        var flag = new RemoteBool("flag", true);
        var results = new List<bool>();
        double at = 0, statusAt = 0;
        // Overwritten at each change, so it ends up holding the time of the last one.
        ZorGm.StatusChanged += _ => statusAt = Engine.Time.TimeAsDouble;
        ZorGm.RemoteSettings.Initialized += r => { results.Add(r); at = Engine.Time.TimeAsDouble; };
        _gm.StartController();
        _gm.Host.Frame(0.01);
        Assert.False(ZorGm.RemoteSettings.IsInitialized);
        _gm.Run(1);
        Assert.InRange(at - statusAt, 0.019, 0.21); // keyed routines take their first step on the next frame
        // Initialized is raised once, and false tells listeners that no settings were found.
        Assert.Equal([false], results);
        Assert.True(ZorGmControllerBase.IsInitialized);
        Assert.True(flag);
        Assert.False(flag.IsUpdated);
        Assert.Equal(3, ZorGm.RemoteSettings.GetInt("d", 3));
        Assert.Contains("[ZorRemoteSettingsProvider] : VelRemoteSettings did NOT received!", _gm.Errors);
        Assert.False(ZorGm.RemoteSettings.HasKey("d"));
    }

    [Fact]
    public void OfflineLaunchUsesTheStoredCopyAndALaterHandshakeReplacesIt()
    {
        _gm.Store.SetString("settings", "{\"level\":4,\"name\":\"stored\"}");
        _gm.Device.Reachability = NetworkReachability.NotReachable;
        var level = new RemoteInt("level", 1);
        var name = new RemoteString("name", "built-in");
        int updates = 0;
        level.ValueUpdated += () => updates++;
        int atSignal = 0;
        // Reads the variable at the moment the controller signals. A result of 4 rather than 1
        // proves that variables are filled before waiting game code runs.
        ZorGmControllerBase.DoAfterInitialized(() => atSignal = level);
        _gm.StartController();
        _gm.Run(0.3);
        Assert.Equal(4, atSignal);
        Assert.Equal("stored", (string?)name);
        Assert.Equal(1, updates);

        _gm.Transport.Answer(200, GmFixture.InitAnswer(extra: "\"settings\":\"{\\\"level\\\":9}\""));
        // Nothing is restarted: the running client has to notice the connection and complete the
        // handshake by itself within the next 1.5 seconds.
        _gm.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.Run(1.5);
        Assert.True(ZorGm.IsInitialized);
        Assert.Equal(9, (int)level);
        Assert.Equal(2, updates);
        Assert.Equal("stored", (string?)name); // missing from the new set: keeps its value
        Assert.Contains("[RemoteVariable] : Key: 'name' does not exist in VelRemoteSettings.", _gm.Errors);
        // The stored copy is replaced as a whole, not merged: "name" is gone from it although the
        // variable still holds its value.
        Assert.Equal("{\"level\":9}", _gm.Store.GetString("settings"));
    }

    [Fact]
    public void AnAnswerWithoutSettingsStillInitialisesTheProvider()
    {
        Online(settings: null);
        Assert.True(ZorGm.RemoteSettings.IsInitialized);
        // Initialised and received are separate states: the provider finishes without settings,
        // and the controller does not wait for them.
        Assert.False(ZorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.True(ZorGmControllerBase.IsInitialized);
    }

    [Fact]
    public void VariablesTakeValuesAtCreationAndAnEmptyKeyNeverChanges()
    {
        Online();
        // Created after the settings arrived, so the variable has to fetch its value in its
        // constructor; no later update would bring it.
        var late = new RemoteFloat("a", 1f);
        Assert.Equal(2.5f, (float)late);
        Assert.True(late.IsUpdated);
        Assert.Equal("2.5", late.ToString());
        var b = new RemoteBool("b", false);
        Assert.Equal("True", b.ToString());
        // The variable follows GetInt: the text 2.5 yields 0, replacing the default of 7.
        var i = new RemoteInt("a", 7);
        Assert.Equal(0, (int)i);
        var empty = new RemoteInt("", 5);
        Assert.Equal(5, (int)empty);
        Assert.False(empty.IsUpdated);
        // A null default is allowed, and ToString passes it on instead of turning it into empty
        // text.
        var s = new RemoteString("missing", null);
        Assert.Null(s.ToString());
    }

    [Fact]
    public void SettingsTextThatIsNoObjectCountsAsAnEmptySet()
    {
        // Valid JSON, but a list at the top level. It counts as received, yet holds no keys, so
        // the getter returns its fallback of 4.
        Online("[1,2]");
        Assert.True(ZorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.False(ZorGm.RemoteSettings.HasKey("a"));
        Assert.Equal(4, ZorGm.RemoteSettings.GetInt("a", 4));
    }
}
