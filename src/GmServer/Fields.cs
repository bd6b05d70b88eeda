using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace GmServer;

/// <summary>A request that cannot be used; its message names the field and what is wrong with it.</summary>
internal sealed class BadRequestException(string message) : Exception(message);

/// <summary>Typed access to the fields of a form post.</summary>
internal sealed class Fields(IFormCollection form)
{
    public string? Optional(string name) => form.TryGetValue(name, out var v) && v.Count > 0 ? v[^1] : null;

    public string Required(string name)
    {
        var v = Optional(name);
        if (string.IsNullOrEmpty(v)) throw new BadRequestException($"field '{name}' is missing or empty");
        return v;
    }

    public int Int(string name, int? fallback = null)
    {
        var v = Optional(name);
        if (string.IsNullOrEmpty(v))
            return fallback ?? throw new BadRequestException($"field '{name}' is missing or empty");
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            throw new BadRequestException($"field '{name}' must be an integer, not '{Shorten(v)}'");
        return i;
    }

    public long PlayerId()
    {
        var v = Required("playerId");
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new BadRequestException($"field 'playerId' must be a positive integer, not '{Shorten(v)}'");
        return id;
    }

    public int NonNegative(string name)
    {
        var i = Int(name);
        if (i < 0) throw new BadRequestException($"field '{name}' must not be negative, not {i}");
        return i;
    }

    /// <summary>A value quoted in an error message: short, and on one line.</summary>
    public static string Shorten(string s)
    {
        var one = s.Replace('\r', ' ').Replace('\n', ' ');
        return one.Length <= 60 ? one : one[..60] + "…";
    }
}
