/*
 * Checks that PendingPreferenceStore passes calls on to the store its task yields, and passes on
 * the error when the task failed. Both tests hand it a task that has already finished, so waiting
 * for a slow opening is not exercised. Each test works in its own directory, made in the
 * constructor and deleted in Dispose.
 */
using Engine.Platform;

namespace Quorrix.Desktop.Tests;

/// <summary>The stand-in used while the preference store opens must hand everything, batches included, to the opened store.</summary>
public sealed class PendingPreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-pending-" + Guid.NewGuid().ToString("N"));

    public PendingPreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_batch_through_the_stand_in_is_saved_by_the_opened_store()
    {
        using (var store = new SqlitePreferenceStore(_dir))
        {
            var pending = new PendingPreferenceStore<SqlitePreferenceStore>(Task.FromResult(store));
            using (Preferences.BatchOf(pending))
            {
                pending.SetInt("level", 7);
                pending.SetString("name", "x");
                pending.DeleteKey("none");
            }
            Assert.True(store.IsPersistent); // nothing left waiting for the end of the batch
            Assert.Equal((7, "x", true, false), (pending.GetInt("level"), pending.GetString("name"), pending.HasKey("level"), pending.HasKey("none")));
        }
        // The first store is disposed by now, so these values can only come from what was saved in
        // the directory.
        using var reopened = new SqlitePreferenceStore(_dir);
        Assert.Equal((7, "x"), (reopened.GetInt("level"), reopened.GetString("name")));
    }

    [Fact]
    public void A_store_that_failed_to_open_fails_its_first_use_with_its_own_error()
    {
        var pending = new PendingPreferenceStore<SqlitePreferenceStore>(Task.FromException<SqlitePreferenceStore>(new InvalidOperationException("no store")));
        Assert.Equal("no store", Assert.Throws<InvalidOperationException>(() => pending.GetInt("level")).Message);
    }
}
