namespace ZorvekGM;

/// <summary>Player reporting requests and the session reporter; created by <see cref="ZorGm.Construct"/>.</summary>
public class ZorGmReporting
{
    /// <summary>Sends the stored attribution data (the request itself comes with the player reports).</summary>
    public void UpdatePlayerAttribution() => ZorGm.Log.Debug("UpdatePlayerAttribution: no attribution request yet.");

    /// <summary>Reports an A/B-test assignment; the callback gets whether the server took it.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool> callback)
    {
        if (!ZorGm.IsInitialized)
        {
            ZorGm.Log.Error("Zorvek GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            return;
        }
        callback(false);
    }
}
