namespace ZorvekUtils;

/// <summary>Unix timestamps to UTC times: the 32-bit form counts seconds, the 64-bit form milliseconds.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The largest positive 32-bit seconds timestamp.</summary>
    public static readonly DateTime _max = FromUnixTimestamp(int.MaxValue);

    public static DateTime FromUnixTimestamp(int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : DateTime.SpecifyKind(Epoch.AddSeconds(timestamp), DateTimeKind.Utc);

    public static DateTime FromUnixTimestamp(long timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : DateTime.SpecifyKind(Epoch.AddMilliseconds((double)timestamp), DateTimeKind.Utc);
}
