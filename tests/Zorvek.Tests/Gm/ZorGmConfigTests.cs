/*
 * Checks the persisted configuration and the game settings: how values map to preference keys, how
 * dates are written and parsed, and how settings from the server are merged over local ones. The
 * configuration is built without being handed a store or device and finds them through the engine
 * context, so the fixture has to exist first. Values are set on one side, the property or the
 * store, and read back on the other.
 */
using Engine;
using Engine.Platform;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

public class ZorGmConfigTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so it is ready before any test body builds a
    /// configuration.
    /// </summary>
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void PersistedPropertiesReadThroughThePreferences()
    {
        // Built on an empty store, so the first checks show the defaults: null for texts,
        // "Organic" for the source and false for flags, which are stored as 1 once set.
        var c = new ZorGmConfig(3, GmFixture.Secret);
        Assert.Null(c.AdvertisingId);
        Assert.Null(c.PushToken);
        Assert.Equal("Organic", c.GetNonEmptyRefSource());
        Assert.False(c.IsAttributionUpdated);
        c.RefSource = "ads";
        c.IsAttributionUpdated = true;
        c.IsPushTokenSent = true;
        c.IsAdvertisingIdUpdated = true;
        Assert.Equal("ads", c.GetNonEmptyRefSource());
        Assert.Equal(1, _gm.Store.GetInt("gmIsAttributionUpdated"));
        Assert.Equal(1, _gm.Store.GetInt("gmIsPushTokenSent"));
        Assert.Equal(1, _gm.Store.GetInt("gmAdvertisingIdUpdated"));
        Assert.Equal(3, c.Environment);
        Assert.Equal(0, c.PlatformId);
        EngineContext.Current.Application.Platform = RuntimePlatform.Android;
        // The same object now gives another id, so the platform is looked up on each read and not
        // kept from construction.
        Assert.Equal(2, c.PlatformId);
        c.LastActiveAt = new DateTime(2026, 3, 9, 23, 30, 0, DateTimeKind.Utc);
        Assert.Equal("9 March 2026", _gm.Store.GetString("gmLastActiveAt"));
        // Only the day is stored, so 23:30 comes back as midnight.
        Assert.Equal(new DateTime(2026, 3, 9), c.LastActiveAt);
    }

    /// <summary>
    /// Supplies texts in the stored form and in forms that DateText would not write, so that
    /// ParseDate is compared with the general parser on both.
    /// </summary>
    public static TheoryData<string> StoredDates()
    {
        var data = new TheoryData<string>();
        // The years are the two ends of the DateTime range, a leap year and a common year. The day
        // step visits 1, 14 and 27 and then each day to the end of the month, where lengths
        // differ.
        foreach (int year in new[] { 1, 2024, 2025, 9999 })
            for (int month = 1; month <= 12; month++)
                for (int day = 1; day <= DateTime.DaysInMonth(year, month); day += day < 27 ? 13 : 1)
                    data.Add(ZorGmConfig.DateText(new DateTime(year, month, day, 23, 59, 0, DateTimeKind.Utc)));
        foreach (var odd in new[] { "29 February 2024", "9 march 2026", "09 March 2026", "9 March 26", "9  March 2026", " 9 March 2026",
                     "9 March 2026 ", "9 Mar 2026", "2026-03-09", "2026-03-09T22:15:00Z", "March 9, 2026", "9 March 2026 10:30", "1 January 0001" })
            data.Add(odd);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredDates))]
    public void AStoredDateReadsAsTheGeneralParserReadsIt(string text)
    {
        Assert.True(DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var expected), text);
        var read = ZorGmConfig.ParseDate(text);
        Assert.Equal(expected, read);
        // Checked separately because DateTime equality ignores the kind.
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }

    /// <summary>
    /// Well-formed but impossible dates fall back to the current time rather than throwing. The
    /// result is held between two clock readings, so it need not equal either.
    /// </summary>
    [Theory]
    [InlineData("31 April 2026")]
    [InlineData("29 February 2025")]
    [InlineData("0 March 2026")]
    [InlineData("9 Smarch 2026")]
    [InlineData("9 March 0000")]
    public void ADateThatDoesNotExistReadsAsNow(string text)
    {
        var before = Time.UtcNow;
        var read = ZorGmConfig.ParseDate(text);
        Assert.InRange(read, before, Time.UtcNow);
    }

    [Fact]
    public void AnUnparsableStoredDateReadsAsNowAndAVersionThatIsNoNumberAsZero()
    {
        // Marks the first launch as past; otherwise the constructor would write a fresh launch
        // date over the bad text set next.
        _gm.Store.SetInt("gmIsFirstTime", 0);
        _gm.Store.SetString("gmInitialLaunchTime", "not a date");
        var c = new ZorGmConfig(3, "");
        Assert.False(c.IsFirstSession);
        // The unreadable launch date reads as now, which makes the age zero days.
        Assert.Equal(0, c.UserAge);
        EngineContext.Current.Application.Version = "1.4";
        Assert.Equal(1.4f, c.ClientVersion);
        EngineContext.Current.Application.Version = "1.4.2";
        Assert.Equal(0f, c.ClientVersion);
        Assert.Contains(_gm.Errors, e => e.Contains("'1.4.2' is not a decimal number"));
    }

    [Fact]
    public void AnAdvertisingIdIsStoredAndAnnouncedButTheZeroIdIsStoredEmpty()
    {
        int announced = 0;
        ZorGmConfig.AdvertisingIdReceived += () => announced++;
        _gm.Device.AdvertisingId = "8d1f0c1e-1111-2222-3333-444455556666";
        var c = new ZorGmConfig(3, "");
        Assert.False(c.IsAdvertisingIdReceived);
        // The id is not there right after construction; it arrives with a frame.
        _gm.Host.Frame();
        Assert.True(c.IsAdvertisingIdReceived);
        Assert.Equal("8d1f0c1e-1111-2222-3333-444455556666", c.AdvertisingId);
        Assert.Equal(1, announced);
        _gm.Device.AdvertisingId = Device.ZeroAdvertisingId;
        var zero = new ZorGmConfig(3, "");
        _gm.Host.Frame();
        Assert.Equal("", zero.AdvertisingId);
        // Still one: the all-zero id is stored as an empty text and raises no event.
        Assert.Equal(1, announced);
    }

    [Fact]
    public void CopyFromTakesTextsOnlyWhenSentTheVersionOnlyWhenNonZeroAndTheSwitchesAlways()
    {
        var local = new ZorGmGameSettings("local.id", legacyMarketingEnabled: true, persistentProgressEnabled: true);
        var server = ZorGmGameSettings.FromMap(new Dictionary<string, object?> { ["trackProgress"] = true, ["adjustGiftEvent"] = "g1" });
        local.CopyFrom(server);
        Assert.Equal("local.id", local.AppStoreId);
        Assert.Equal("g1", local.AdjustGiftEventToken);
        Assert.True(local.TrackProgress);
        Assert.False(local.LegacyMarketingEnabled); // absent switches read as off
        // This switch was not sent either, yet it keeps its local value, unlike the legacy one
        // above.
        Assert.True(local.PersistentProgressEnabled);
        Assert.Equal(0f, local.MinClientVersion);
        local.CopyFrom(ZorGmGameSettings.FromMap(new Dictionary<string, object?> { ["minClientVersion"] = 2.5, ["appStoreId"] = "555" }));
        Assert.Equal((2.5f, "555"), (local.MinClientVersion, local.AppStoreId));
    }

    /// <summary>
    /// On Android the id written into the game settings, 1234, is passed over in favour of the
    /// package name. Only an id sent by the server replaces that. On iOS the written id is used
    /// when the server sends none.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, null, "https://play.google.com/store/apps/details?id=com.quorrix.game")]
    [InlineData(RuntimePlatform.Android, "555", "https://play.google.com/store/apps/details?id=555")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, "https://apps.apple.com/app/id1234")]
    public void TheStorePageUsesThePackageOnAndroidUnlessTheServerSentAnId(RuntimePlatform platform, string? serverId, string url)
    {
        EngineContext.Current.Application.Platform = platform;
        var opened = new List<string>();
        // Captures the address instead of opening a browser.
        EngineContext.Current.Application.UrlOpener = u => opened.Add(u.AbsoluteUri);
        // Queued before the controller starts, because the handshake consumes it during the run
        // below.
        _gm.Transport.Answer(200, GmFixture.InitAnswer(gameSettings: serverId is null ? "{}" : "{\"appStoreId\":\"" + serverId + "\"}"));
        _gm.StartController(author: c => c._gameSettings = new GameSettings { AppStoreId = "1234" });
        _gm.Run(0.5);
        ZorGm.OpenStorePage();
        Assert.Equal([url], opened);
    }

    /// <summary>
    /// The day has no leading zero, but the year is padded to four digits, so 999 is stored as
    /// 0999. The afternoon time is dropped, hence the comparison with the bare date.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 23, "23 December 2026")]
    [InlineData(2027, 1, 5, "5 January 2027")]
    [InlineData(2028, 2, 29, "29 February 2028")]
    [InlineData(999, 9, 9, "9 September 0999")]
    public void DatesAreStoredInTheBritishLongFormAndReadBack(int year, int month, int day, string text)
    {
        var date = new DateTime(year, month, day, 13, 45, 0, DateTimeKind.Utc);
        Assert.Equal(text, ZorGmConfig.DateText(date));
        Assert.Equal(date.Date, ZorGmConfig.ParseDate(text));
    }
}
