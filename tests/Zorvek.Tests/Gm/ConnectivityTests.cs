/*
 * Checks connection announcements, timestamp conversion and the desktop device services. The
 * connection test changes the fake device's reachability and then steps simulated time so that the
 * controller can notice the change, while the other tests call their subjects directly. xUnit
 * builds a new instance for each case, so each gets its own fixture, and Dispose puts the replaced
 * global services back.
 */
using Engine.Platform;
using ZorvekUtils;

namespace Zorvek.Tests.Gm;

public class ConnectivityTests : IDisposable
{
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void ChangesAreAnnouncedOnlyBetweenConnectedAndNot_AndDeferredActionsRunOnceInOrder()
    {
        _gm.Device.Reachability = NetworkReachability.NotReachable;
        var changes = new List<bool>();
        var ran = new List<int>();
        InternetConnectionController.StatusChanged += changes.Add;
        InternetConnectionController.Initialize();
        // The repeated call must have no effect: a second running check could announce a change
        // twice, and the list of changes below would no longer match.
        InternetConnectionController.Initialize();
        Assert.False(InternetConnectionController.HasConnection);
        for (int i = 1; i <= 3; i++)
        {
            // A for loop shares one variable among its closures, so without this copy the three
            // actions would each add 4.
            int n = i;
            InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add(n));
        }
        _gm.Run(2.5);
        Assert.Empty(ran);

        _gm.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.Run(1.05);
        Assert.Equal([1, 2, 3], ran);
        // Moving from the local network to carrier data stays connected, so it adds nothing to the
        // changes; the loss and the return that follow do.
        _gm.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _gm.Run(1.05);
        _gm.Device.Reachability = NetworkReachability.NotReachable;
        _gm.Run(1.05);
        _gm.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.Run(1.05);
        Assert.Equal([1, 2, 3], ran);
        Assert.Equal([true, false, true], changes);

        bool now = false;
        // While connected, the action runs inside the call itself, so no frame is stepped before
        // the check.
        InternetConnectionController.DoAfterConnectionAvailable(() => now = true);
        Assert.True(now);
    }

    [Theory]
    [InlineData(0, "0001-01-01T00:00:00")]
    [InlineData(-5, "0001-01-01T00:00:00")]
    [InlineData(1, "1970-01-01T00:00:01")]
    [InlineData(int.MaxValue, "2038-01-19T03:14:07")]
    public void SecondsTimestamps(int seconds, string expected)
    {
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DateTimeExtensions.FromUnixTimestamp(seconds));
        // DateTime equality ignores Kind, so Kind needs its own check; zero and negative input
        // give DateTime.MinValue and are left out.
        if (seconds > 0) Assert.Equal(DateTimeKind.Utc, DateTimeExtensions.FromUnixTimestamp(seconds).Kind);
    }

    [Fact]
    public void MillisecondTimestampsMatchSeconds()
    {
        // The argument type picks the overload: int means seconds and long means milliseconds, so
        // 1 and 1000L name the same instant.
        Assert.Equal(DateTimeExtensions.FromUnixTimestamp(1), DateTimeExtensions.FromUnixTimestamp(1000L));
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(0L));
        Assert.Equal(new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc), DateTimeExtensions._max);
    }

    [Fact]
    public void TheDesktopUniqueIdIsAStableSaltedHashNeverTheRawMachineId()
    {
        var a = DesktopDeviceServices.HashId("abc");
        Assert.Equal(a, DesktopDeviceServices.HashId("abc"));
        Assert.NotEqual(a, DesktopDeviceServices.HashId("abd"));
        Assert.Matches("^[0-9a-f]{64}$", a);
        var desktop = new DesktopDeviceServices();
        Assert.Equal(desktop.UniqueId, new DesktopDeviceServices().UniqueId);
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), desktop.UniqueId);
        Assert.False(string.IsNullOrEmpty(desktop.DeviceModel));
        Assert.False(string.IsNullOrEmpty(desktop.OperatingSystem));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, new DesktopDeviceServices(() => true).Reachability);
    }
}
