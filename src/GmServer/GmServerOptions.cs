namespace GmServer;

/// <summary>How to start the embedded server. Port 0 takes a free loopback port; the secret key is kept in memory only.</summary>
public sealed record GmServerOptions(int Port, string DatabasePath, int GameId, string SecretKey, string? SettingsFile = null, Action<string>? Log = null);
