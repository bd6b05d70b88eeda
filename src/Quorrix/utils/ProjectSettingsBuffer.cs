namespace Quorrix.Utils;

/// <summary>Version of the installed package.</summary>
public static class ProjectSettingsBuffer
{
    public static string BundleVersion = "1.0";
    public static string BundleVersionCode = "1";
}
