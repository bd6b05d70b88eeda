namespace GmServer;

/// <summary>What a device tells at the handshake.</summary>
public sealed record DeviceInfo(string DeviceId, int Platform, int Environment, int UserAge, string Language,
    string DeviceModel, string DeviceOs, string ClientVersion, string? AdvertiserId);

/// <summary>A player as stored.</summary>
public sealed record PlayerRecord(long PlayerId, string? DeviceId, int? AbTestId, int? AbTestGroup, bool IsNew,
    string? DeviceModel = null, string? DeviceOs = null, string? Language = null, string? ClientVersion = null, int Platform = 0,
    string? AdvertiserId = null, string? PushToken = null, string? ConversionData = null,
    DateTimeOffset? CreatedAt = null, DateTimeOffset? LastSeenAt = null, int Handshakes = 0);

/// <summary>One impression aggregate inside a session entry.</summary>
public sealed record ImpressionRecord(string AdGroupType, string AdNetwork, string AdUnitFormat, int WatchCount, double AdRevenue);

/// <summary>One pending session entry as the client sends it: its key, play time and impressions (with their JSON text verbatim).</summary>
public sealed record SessionEntry(string Key, int Duration, string ImpressionJson, IReadOnlyList<ImpressionRecord> Impressions);

/// <summary>A legacy session report: play time and per-format counts and revenues.</summary>
public sealed record LegacySession(long PlayerId, int Duration, int Rewarded, int Interstitial, int Banner,
    int EstBannerRevenue, int EstInterstitialRevenue, int EstRewardedRevenue);

/// <summary>One progress record of a post; <paramref name="OccurrenceIds"/> names each finished play it holds, when the client sends them.</summary>
public sealed record ProgressRecord(string StepName, int StepCount, int StepDuration, int Status, IReadOnlyList<string>? OccurrenceIds);

public sealed record PerformanceReport(string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps);

/// <summary>The kinds of single-value player reports.</summary>
public enum PlayerReportKind { Attribution, PushToken, AbTest, AdvertiserId }

public sealed record AddResult(int Added, int Duplicates);

public sealed record PlayerSummary(long PlayerId, long PlayTimeSeconds, IReadOnlyDictionary<string, long> Impressions,
    long LevelsStarted, long LevelsWon, long LevelsLost);

// Rows for the read-only page.
public sealed record SessionRow(long PlayerId, string Key, int Duration, string ImpressionJson, bool Confirmed, DateTimeOffset ReceivedAt);
public sealed record LegacySessionRow(LegacySession Session, DateTimeOffset ReceivedAt);
public sealed record ProgressRow(long PlayerId, string StepName, int Status, long Count, long Duration, DateTimeOffset LastAt);
public sealed record PerformanceRow(PerformanceReport Report, DateTimeOffset ReceivedAt);
public sealed record PlayerReportRow(long PlayerId, PlayerReportKind Kind, string Value, DateTimeOffset ReceivedAt);

/// <summary>Storage of the game-management server. SQLite by default; a shared database store can take its place when several server instances run.</summary>
public interface IGmStore : IAsyncDisposable
{
    /// <summary>The player of a device, created with the given A/B assignment when the device is new; a known device keeps its id and assignment unless the test changed.</summary>
    Task<PlayerRecord> GetOrCreatePlayerAsync(DeviceInfo device, Func<string, (int Id, int Group)?> assign, CancellationToken ct = default);

    Task AddLegacySessionAsync(LegacySession session, CancellationToken ct = default);

    /// <summary>Stores session entries; an entry already stored for the player (same key and content) is not counted again.</summary>
    Task<AddResult> AddSessionEntriesAsync(long playerId, IReadOnlyList<SessionEntry> entries, CancellationToken ct = default);

    /// <summary>Marks entries confirmed by key; repeating it changes nothing. Returns how many keys matched a stored entry.</summary>
    Task<AddResult> ConfirmSessionKeysAsync(IReadOnlyList<string> keys, CancellationToken ct = default);

    /// <summary>Stores a progress post atomically; a play whose occurrence id is already stored is not counted again.</summary>
    Task<AddResult> AddProgressAsync(long playerId, IReadOnlyList<ProgressRecord> records, CancellationToken ct = default);

    Task AddPlayerReportAsync(long playerId, PlayerReportKind kind, string value, int? abTestGroup = null, CancellationToken ct = default);

    Task AddPerformanceAsync(PerformanceReport report, CancellationToken ct = default);

    Task<IReadOnlyList<PlayerSummary>> GetSummaryAsync(CancellationToken ct = default);
    Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(int limit, CancellationToken ct = default);
    Task<IReadOnlyList<SessionRow>> GetSessionEntriesAsync(int limit, CancellationToken ct = default);
    Task<IReadOnlyList<LegacySessionRow>> GetLegacySessionsAsync(int limit, CancellationToken ct = default);
    Task<IReadOnlyList<ProgressRow>> GetProgressAsync(int limit, CancellationToken ct = default);
    Task<IReadOnlyList<PerformanceRow>> GetPerformanceAsync(int limit, CancellationToken ct = default);
    Task<IReadOnlyList<PlayerReportRow>> GetPlayerReportsAsync(int limit, CancellationToken ct = default);
}
