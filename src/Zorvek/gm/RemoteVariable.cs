/*
 * Holds settings that start at a built-in default and switch to the server's value once remote
 * settings are there. The base class looks up the key through the provider, lets the typed
 * subclass store the new value in the shared Value through UpdateValue, and raises ValueUpdated
 * last. Subclasses unbox Value by a direct cast, so each must store exactly its own type. The
 * provider's event holds a reference to each subscribed variable until Dispose is called.
 */
using System.Globalization;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>A value with a built-in default that takes the remote setting of its key once one arrives.</summary>
public abstract class RemoteVariable : IDisposable
{
    /// <summary>
    /// Null when the key is empty; such a variable subscribes to nothing and keeps its default.
    /// </summary>
    private readonly ZorRemoteSettingsProvider? _provider;
    private readonly ZorLog _log = new("RemoteVariable", DebugLevels.Info);

    public event Action? ValueUpdated;
    public bool IsUpdated;
    protected string RemoteKey { get; }
    protected object? DefaultValue { get; }
    protected object? Value { get; set; }

    protected RemoteVariable(string remoteKey, object? defaultValue)
    {
        RemoteKey = remoteKey;
        Value = DefaultValue = defaultValue;
        if (string.IsNullOrEmpty(remoteKey)) return;
        _provider = ZorGm.RemoteSettings;
        // Tried before subscribing, so a variable created after the settings arrived has its value
        // at once. Nobody can be listening to ValueUpdated yet, so a creator learns of this early
        // update from IsUpdated. It also calls the subclass's UpdateValue from the base
        // constructor, which works because RemoteKey and _provider are already set.
        TryUpdateValue(false);
        _provider.RemoteSettingsReceived += TryUpdateValue;
    }

    protected ZorRemoteSettingsProvider Provider => _provider ?? ZorGm.RemoteSettings;

    public abstract string? ConvertToString();
    protected abstract void UpdateValue();
    public override string? ToString() => ConvertToString();

    private void TryUpdateValue(bool isSuccess)
    {
        // The event's success flag is ignored: what counts is whether the provider holds settings.
        if (_provider is null || !_provider.IsRemoteSettingsReceived) return;
        if (!_provider.HasKey(RemoteKey))
        {
            // A missing key leaves Value and IsUpdated as they were, and ValueUpdated is not
            // raised.
            _log.Error("Key: '" + RemoteKey + "' does not exist in VelRemoteSettings.");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    public void Dispose()
    {
        if (_provider is not null) _provider.RemoteSettingsReceived -= TryUpdateValue;
        GC.SuppressFinalize(this);
    }
}

public sealed class RemoteInt(string remoteKey, int defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public int Default => (int)DefaultValue!;
    public int CurrentValue => (int)Value!;
    public override string ConvertToString() => CurrentValue.ToString(CultureInfo.InvariantCulture);
    protected override void UpdateValue() => Value = Provider.GetInt(RemoteKey, 0);
    public static implicit operator int(RemoteInt v) => v.CurrentValue;
    public static implicit operator string(RemoteInt v) => v.ConvertToString();
}

public sealed class RemoteBool(string remoteKey, bool defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public bool Default => (bool)DefaultValue!;
    public bool CurrentValue => (bool)Value!;
    public override string ConvertToString() => CurrentValue ? "True" : "False";
    protected override void UpdateValue() => Value = Provider.GetBool(RemoteKey, false);
    public static implicit operator bool(RemoteBool v) => v.CurrentValue;
    public static implicit operator string(RemoteBool v) => v.ConvertToString();
}

public sealed class RemoteFloat(string remoteKey, float defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public float Default => (float)DefaultValue!;
    public float CurrentValue => (float)Value!;
    public override string ConvertToString() => CurrentValue.ToString(CultureInfo.InvariantCulture);
    protected override void UpdateValue() => Value = Provider.GetFloat(RemoteKey, 0f);
    public static implicit operator float(RemoteFloat v) => v.CurrentValue;
    public static implicit operator string(RemoteFloat v) => v.ConvertToString();
}

public sealed class RemoteString(string remoteKey, string? defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public string? Default => (string?)DefaultValue;
    public string? CurrentValue => (string?)Value;
    public override string? ConvertToString() => CurrentValue;
    protected override void UpdateValue() => Value = Provider.GetString(RemoteKey, "");
    public static implicit operator string?(RemoteString v) => v.CurrentValue;
}
