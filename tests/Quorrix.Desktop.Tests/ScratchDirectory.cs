namespace Quorrix.Desktop.Tests;

/// <summary>A temporary directory a test class works in, removed afterwards (as far as it can be: a game may still hold a file).</summary>
public abstract class ScratchDirectory(string prefix) : IDisposable
{
    protected readonly string _dir = Directory.CreateTempSubdirectory(prefix).FullName;

    public virtual void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
