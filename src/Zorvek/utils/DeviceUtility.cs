using Engine.Platform;

namespace ZorvekUtils;

/// <summary>The device identity the server client and attribution send.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => Device.Services.OperatingSystem;
    public static string GetDeviceModel() => Device.Services.DeviceModel;
    /// <summary>Asked afresh on each call; callers persist it where they need it stable.</summary>
    public static string GetDeviceUniqueId() => Device.Services.UniqueId;
}
