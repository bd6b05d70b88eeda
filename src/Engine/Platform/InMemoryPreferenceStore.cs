namespace Engine.Platform;

/// <summary>A preference store that forgets everything when the process ends; for tests and as the default.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStoreBase
{
    private protected override void PersistSet(string key, PreferenceEntry entry) { }
    private protected override void PersistDelete(string key) { }
    private protected override void PersistDeleteAll() { }
}
