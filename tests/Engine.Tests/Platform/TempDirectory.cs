namespace Engine.Tests.Platform;

/// <summary>A fresh directory under the system temp folder, removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorrix-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects what a store logs so tests can assert on it.</summary>
public sealed class LogCapture
{
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public void Error(string message) => Errors.Add(message);
    public void Warning(string message) => Warnings.Add(message);
}
