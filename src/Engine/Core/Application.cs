using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum RuntimePlatform { LinuxDesktop, WindowsDesktop, OSXDesktop, Android, IPhonePlayer }

/// <summary>Application-level state of one world: platform facts and the pause/focus/quit notifications.</summary>
public sealed class ApplicationState
{
    public RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXDesktop : RuntimePlatform.LinuxDesktop;

    public string Version { get; set; } = "1.0";
    public string Identifier { get; set; } = "com.quorrix.game";
    public string ProductName { get; set; } = "Quorrix";
    public string SystemLanguage { get; set; } = LanguageName(CultureInfo.CurrentUICulture);
    public bool IsPaused { get; internal set; }
    public bool IsFocused { get; internal set; } = true;
    public bool QuitRequested { get; internal set; }

    /// <summary>Where an "open URL" request goes; the desktop default starts the system browser.</summary>
    public Action<Uri> UrlOpener { get; set; } = DefaultOpen;

    internal static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent.Name.Length > 0) c = c.Parent;
        string name = c.EnglishName;
        return string.IsNullOrEmpty(name) || c.Name.Length == 0 ? "English" : name; // the invariant culture has no language
    }

    private static void DefaultOpen(Uri uri)
    {
        // No shell: the URL is an argument, never a command line.
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
        else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
        else { psi.FileName = "xdg-open"; }
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try { Process.Start(psi)?.Dispose(); }
        catch (Exception ex) { Log.Error($"Could not open '{uri.AbsoluteUri}': {ex.Message}"); }
    }
}

/// <summary>Static view of the running application.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.Application;

    public static RuntimePlatform Platform => S.Platform;
    public static string Version => S.Version;
    public static string Identifier => S.Identifier;
    public static string SystemLanguage => S.SystemLanguage;
    public static bool IsFocused => S.IsFocused;
    public static bool IsPaused => S.IsPaused;

    /// <summary>Raised with the new pause state after behaviours got their pause hook.</summary>
    public static event Action<bool>? PauseChanged;
    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    /// <summary>Asks the host to end after this frame; behaviours get their quit hook first.</summary>
    public static void Quit() => S.QuitRequested = true;

    /// <summary>Opens an http or https address; anything else is refused with an error.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses can be opened.");
            return false;
        }
        S.UrlOpener(uri);
        return true;
    }

    internal static void RaisePause(bool paused) => PauseChanged?.Invoke(paused);
    internal static void RaiseFocus(bool focused) => FocusChanged?.Invoke(focused);
    internal static void RaiseQuit() => Quitting?.Invoke();
}
