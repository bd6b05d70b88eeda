namespace Engine.Raylib;

/// <summary>
/// Guesses, before a window exists, whether OpenGL will be drawn by a software rasteriser (a display without
/// GPU devices, such as a virtual frame buffer, or a driver forced into software).
/// </summary>
public static class SoftwareGl
{
    private static readonly string[] SoftwareDrivers = ["llvmpipe", "softpipe", "swrast", "swr", "lavapipe"];

    public static bool Likely() => Likely(Environment.GetEnvironmentVariable, Directory.Exists, OperatingSystem.IsLinux());

    internal static bool Likely(Func<string, string?> env, Func<string, bool> directoryExists, bool linux)
    {
        var forced = env("LIBGL_ALWAYS_SOFTWARE");
        if (forced is not null && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var driver = env("GALLIUM_DRIVER");
        if (driver is not null && Array.IndexOf(SoftwareDrivers, driver.Trim().ToLowerInvariant()) >= 0) return true;
        // on Linux a GPU shows up under /dev/dri; without it Mesa can only rasterise on the CPU
        return linux && !directoryExists("/dev/dri");
    }
}
