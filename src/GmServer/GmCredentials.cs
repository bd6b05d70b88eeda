using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GmServer;

/// <summary>The game id and secret key the server accepts. The key stays in memory only, as a hash.</summary>
internal sealed class GmCredentials
{
    readonly byte[] _keyHash;
    public int GameId { get; }

    public GmCredentials(int gameId, string secretKey)
    {
        if (gameId == 0) throw new ArgumentException("the game id must not be 0", nameof(gameId));
        if (string.IsNullOrEmpty(secretKey)) throw new ArgumentException("the secret key must not be empty", nameof(secretKey));
        GameId = gameId;
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(secretKey));
    }

    /// <summary>Whether the pair matches; the key is compared in constant time (over hashes, so its length does not show either).</summary>
    public bool Check(string? gameId, string? secretKey)
    {
        var keyOk = CryptographicOperations.FixedTimeEquals(_keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(secretKey ?? "")));
        var idOk = int.TryParse(gameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id == GameId;
        return keyOk & idOk & secretKey is not null;
    }
}
