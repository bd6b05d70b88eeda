namespace GmServer;

/// <summary>
/// How to start the embedded server. Port 0 takes a free loopback port; the secret key is kept in memory only.
/// <see cref="Log"/> takes the server's lines; <see cref="Warn"/>, when set, takes the few that must be said even when those are
/// not shown (a damaged database moved aside).
/// </summary>
public sealed record GmServerOptions(int Port, string DatabasePath, int GameId, string SecretKey, string? SettingsFile = null, Action<string>? Log = null, Action<string>? Warn = null);
