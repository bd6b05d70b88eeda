using System.Net;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>The platform's reachability report: not reachable, through a carrier's data network, or through a local network.</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>What the device tells about itself: reachability, model, OS, a stable id and the advertising id.</summary>
public interface IDeviceServices
{
    NetworkReachability Reachability { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>Stable per machine and installation salt; never the raw machine id.</summary>
    string UniqueId { get; }
    /// <summary>The advertising id, or the all-zero id when the platform has none.</summary>
    string AdvertisingId { get; }
    bool IsTrackingEnabled { get; }
}

/// <summary>The device services game code uses; the desktop swaps in the machine's own at start-up.</summary>
public static class Device
{
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private static IDeviceServices _services = new FakeDeviceServices();

    /// <summary>Defaults to an offline fake, so tests never touch the real network.</summary>
    public static IDeviceServices Services
    {
        get => _services;
        set => _services = value ?? throw new ArgumentNullException(nameof(value), "The device services cannot be null.");
    }
}

/// <summary>A device whose every answer is settable; offline until told otherwise.</summary>
public sealed class FakeDeviceServices : IDeviceServices
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.NotReachable;
    public string DeviceModel { get; set; } = "Test Device";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public string UniqueId { get; set; } = "test-device-id";
    public string AdvertisingId { get; set; } = Device.ZeroAdvertisingId;
    public bool IsTrackingEnabled { get; set; }
    /// <summary>How often <see cref="UniqueId"/> was asked for (tests check that a saved id is reused).</summary>
    public int UniqueIdReads { get; private set; }
    string IDeviceServices.UniqueId { get { UniqueIdReads++; return UniqueId; } }
}

/// <summary>
/// The desktop machine: reachable while a non-loopback interface is up (or the configured server is on this machine),
/// model and OS from the system, the unique id a salted SHA-256 of the machine id.
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    private const string Salt = "quorrix-device-id-v1:";
    private readonly Func<bool> _serverIsLocal;
    private string? _uniqueId;

    /// <param name="serverIsLocal">True when the game server lives on this machine, so the loopback interface is enough.</param>
    public DesktopDeviceServices(Func<bool>? serverIsLocal = null) => _serverIsLocal = serverIsLocal ?? (() => false);

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    {
                        if (_serverIsLocal()) return NetworkReachability.ReachableViaLocalAreaNetwork;
                        continue;
                    }
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return _serverIsLocal() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    public string DeviceModel
    {
        get
        {
            foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
            {
                try
                {
                    if (File.Exists(path))
                    {
                        string text = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r');
                        if (text.Length > 0) return text;
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            return $"Desktop {RuntimeInformation.OSArchitecture}";
        }
    }

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string UniqueId => _uniqueId ??= HashId(ReadMachineId() ?? FallbackId());

    public string AdvertisingId => Device.ZeroAdvertisingId;
    public bool IsTrackingEnabled => false;

    /// <summary>Salted SHA-256 in lower-case hex: stable, and the machine id cannot be read back from it.</summary>
    public static string HashId(string machineId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Salt + machineId)));

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (!File.Exists(path)) continue;
                string id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    // Without a machine id the host name and user are the most stable things the desktop has.
    private static string FallbackId() => Dns.GetHostName() + "/" + Environment.UserName;
}
