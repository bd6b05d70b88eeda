/*
 * Holds the build values that DebugOptions shows as read-only rows at the top of the panel.
 */
namespace Quorrix.Utils;

/// <summary>Build information of the installed package.</summary>
public static class JenkinsBuffer
{
    public static string ItemName = "QuorrixAndroid";
    public static string BuildNumber = "43";
    public static string BuildParameters = "Is Debug Mode: false,Is Log Mode: false,Is Local Mode: false,Is App Bundle: True";
}
