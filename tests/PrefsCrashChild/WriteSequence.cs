using System.Globalization;
using Engine.Platform;

namespace PrefsCrashChild;

/// <summary>
/// The endless, fixed order of writes the child performs: round 1 sets every key to 1, round 2 to 2, and so on.
/// Because each set is durable on its own, any stored state must equal the state after some whole number of
/// writes; the test decodes that number and checks it never goes backwards.
/// </summary>
public static class WriteSequence
{
    public static string[] Keys(int keysPerKind)
    {
        var keys = new List<string>();
        for (var k = 0; k < keysPerKind; k++)
        {
            keys.Add("long" + k.ToString(CultureInfo.InvariantCulture));
            keys.Add("int" + k.ToString(CultureInfo.InvariantCulture));
            keys.Add("string" + k.ToString(CultureInfo.InvariantCulture));
        }
        return [.. keys];
    }

    public static void Write(IPreferenceStore store, string key, long round)
    {
        if (key.StartsWith("long", StringComparison.Ordinal)) store.SetLong(key, round);
        else if (key.StartsWith("int", StringComparison.Ordinal)) store.SetInt(key, checked((int)round));
        else store.SetString(key, "round-" + round.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The round a key holds (0 when unset); throws when the stored value is not one the sequence writes.</summary>
    public static long Read(IPreferenceStore store, string key)
    {
        if (!store.HasKey(key)) return 0;
        if (key.StartsWith("long", StringComparison.Ordinal))
        {
            var v = store.GetLong(key, -1);
            return v >= 1 ? v : throw new InvalidDataException($"Key {key} holds {v}, which was never written.");
        }
        if (key.StartsWith("int", StringComparison.Ordinal))
        {
            var v = store.GetInt(key, -1);
            return v >= 1 ? v : throw new InvalidDataException($"Key {key} holds {v}, which was never written.");
        }
        var s = store.GetString(key, "<wrong kind>");
        if (s.StartsWith("round-", StringComparison.Ordinal)
            && long.TryParse(s.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var round) && round >= 1
            && s == "round-" + round.ToString(CultureInfo.InvariantCulture))
            return round;
        throw new InvalidDataException($"Key {key} holds \"{s}\", which was never written.");
    }

    /// <summary>How many writes of the sequence the stored state reflects.</summary>
    public static long WritesDone(IPreferenceStore store, string[] keys)
    {
        var rounds = keys.Select(k => Read(store, k)).ToArray();
        var first = rounds[0];
        var done = 0;
        while (done < rounds.Length && rounds[done] == first) done++;
        for (var i = done; i < rounds.Length; i++)
        {
            if (rounds[i] != first - 1)
                throw new InvalidDataException(
                    "Stored rounds " + string.Join(", ", keys.Zip(rounds, (k, r) => k + "=" + r)) +
                    " are not the state after any whole number of writes.");
        }
        return done == rounds.Length ? first * keys.Length : (first - 1) * keys.Length + done;
    }
}
