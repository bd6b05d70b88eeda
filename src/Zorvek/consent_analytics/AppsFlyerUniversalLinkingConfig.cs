namespace ZorvekGM;

/// <summary>Universal-link settings; carried without being read on this platform.</summary>
public sealed class AppsFlyerUniversalLinkingConfig
{
    public string SubDomain = "";
    public bool isTargetingAndroid;
    public string PathPrefix = "";
    public string Domain => SubDomain + ".onelink.me";
}
