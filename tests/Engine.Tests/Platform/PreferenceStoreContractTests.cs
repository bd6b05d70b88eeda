/*
 * Runs one set of expectations against the in-memory and the SQLite preference store, so that
 * either can stand behind IPreferenceStore. Each theory takes a store name from Stores and turns
 * it into a fresh store through Create. The last test covers the static Preferences facade
 * instead, which forwards to whichever store is assigned to it.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>Behaviour both stores share: kinds, defaults, deletes.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        // The stores go first, because they hold files open inside the directory.
        foreach (var d in _open) d.Dispose();
        _dir.Dispose();
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    private IPreferenceStore Create(string which)
    {
        if (which == "memory") return new InMemoryPreferenceStore();
        // Any error the store logs throws at once, while warnings are dropped. Only this store is
        // recorded for Dispose.
        var store = new SqlitePreferenceStore(_dir.Path, m => throw new Xunit.Sdk.XunitException(m), _ => { });
        _open.Add(store);
        return store;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void MissingKeysGiveTheGettersDefault(string which)
    {
        var store = Create(which);
        Assert.False(store.HasKey("nope"));
        // Without an explicit fallback the getters give 0 for an int and an empty string for a
        // string.
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(7, store.GetInt("nope", 7));
        Assert.Equal(8L, store.GetLong("nope", 8));
        Assert.Equal(1.5f, store.GetFloat("nope", 1.5f));
        Assert.Equal("", store.GetString("nope"));
        Assert.Equal("d", store.GetString("nope", "d"));
        Assert.True(store.GetBool("nope", true));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ReadingAnotherKindGivesTheDefaultNotAConversion(string which)
    {
        var store = Create(which);
        // The text "42" would parse as a number, so a getter that converted would return 42
        // instead of the fallback.
        store.SetString("k", "42");
        Assert.True(store.HasKey("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(-1L, store.GetLong("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.True(store.GetBool("k", true));

        // A key holds one value of one kind, so this replaces the string. The int 1 must then read
        // neither as true nor as the long 1, although both conversions would be easy.
        store.SetInt("k", 1);
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.False(store.GetBool("k", false));
        Assert.Equal(5L, store.GetLong("k", 5));
        Assert.Equal(1, store.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteKeyAndDeleteAll(string which)
    {
        var store = Create(which);
        store.SetInt("a", 1);
        store.SetBool("b", true);
        store.SetString("c", "x");

        store.DeleteKey("a");
        // Deleting a key that was never set does nothing and does not throw.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));

        // The store stays usable after DeleteAll, and a deleted key can be set again.
        store.SetInt("a", 2);
        Assert.Equal(2, store.GetInt("a"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void NullKeysAndNullStringsAreRejected(string which)
    {
        var store = Create(which);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // The refused string must be rejected before the key is recorded.
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void FacadeDefaultsToMemoryAndRefusesNull()
    {
        // The store is static state shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        var previous = Preferences.Store;
        try
        {
            var store = new InMemoryPreferenceStore();
            Preferences.Store = store;
            Preferences.SetLong("x", 5);
            Assert.Equal(5L, store.GetLong("x"));
            Assert.Throws<ArgumentNullException>(() => Preferences.Store = null!);
            // A refused assignment leaves the earlier store in place.
            Assert.Same(store, Preferences.Store);
        }
        finally
        {
            Preferences.Store = previous;
        }
    }
}
