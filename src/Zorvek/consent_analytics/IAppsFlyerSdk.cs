namespace ZorvekGM;

/// <summary>The attribution SDK's callbacks for conversion data and app-open attribution; strings as the SDK gives them.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The attribution SDK calls the controller makes.</summary>
public interface IAppsFlyerSdk
{
    void SetIsDebug(bool debug);
    void SetCustomerUserId(string id);
    void SetCollectAndroidId(bool collect);
    void InitSdk(string devKey, string appId, IAppsFlyerConversionData receiver);
    void StartSdk();
    string GetAppsFlyerId();
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
}
