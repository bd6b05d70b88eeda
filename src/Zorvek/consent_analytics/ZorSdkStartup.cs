namespace ZorvekGM;

/// <summary>The SDK's static start-up, run once when the first scene loads.</summary>
public static class ZorSdkStartup
{
    public static void Run()
    {
        ZorGmIDFAController.Initialize();
        ZorFacebookController.Initialize();
    }
}
