using Engine;
using Engine.Platform;

namespace Quorrix.Levels;

/// <summary>
/// The shipped levels: the level list (levels.txt) and one file per level (&lt;name&gt;.level) in a directory.
/// Loading never throws for bad content: a level with errors is left out and its errors are kept.
/// </summary>
public sealed class LevelLibrary
{
    /// <summary>Resource path of a level template: this prefix followed by the level's name.</summary>
    public const string ResourcePrefix = "Levels/Level_";
    public const string ListFileName = "levels.txt";
    public const string LevelFileExtension = ".level";

    /// <summary>Level files are small; anything larger is refused before it is read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private LevelLibrary(string directory, List<LevelDefinition> levels, List<LevelLoadError> errors, int listed)
    {
        Directory = directory;
        Levels = levels;
        Errors = errors;
        Listed = listed;
    }

    /// <summary>The level files next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    public string Directory { get; }

    /// <summary>Levels that loaded, in list order.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    /// <summary>Names of the loaded levels in play order: the session's level list.</summary>
    public IReadOnlyList<string> Names => Levels.Select(l => l.Name).ToArray();

    public IReadOnlyList<LevelLoadError> Errors { get; }

    /// <summary>How many names the list file holds (loaded or not).</summary>
    public int Listed { get; }

    private static (string Directory, Task<LevelLibrary> Loading)? _preloaded;

    /// <summary>
    /// Starts loading <paramref name="directory"/> on a worker thread; the next <see cref="Load"/> of the same
    /// directory takes the result instead of reading the files again. The program starts it before it opens its
    /// store and window, so the levels are parsed meanwhile.
    /// </summary>
    public static void Preload(string? directory = null)
    {
        string dir = FullPath(directory);
        _preloaded = (dir, Task.Run(() => LoadNow(dir)));
    }

    private static string FullPath(string? directory) => Path.GetFullPath(string.IsNullOrWhiteSpace(directory) ? DefaultDirectory : directory);

    /// <summary>Loads the list and every level in it from <paramref name="directory"/> (default: <see cref="DefaultDirectory"/>).</summary>
    public static LevelLibrary Load(string? directory = null)
    {
        string dir = FullPath(directory);
        if (_preloaded is { } pre && pre.Directory == dir)
        {
            _preloaded = null; // once: a later load reads the files as they are then
            return pre.Loading.GetAwaiter().GetResult();
        }
        return LoadNow(dir);
    }

    private static LevelLibrary LoadNow(string dir)
    {
        var levels = new List<LevelDefinition>();
        var errors = new List<LevelLoadError>();
        string listPath = Path.Combine(dir, ListFileName);
        if (!System.IO.Directory.Exists(dir))
        {
            errors.Add(new LevelLoadError(dir, 0, 0, "level directory not found"));
            return new LevelLibrary(dir, levels, errors, 0);
        }
        string[] lines;
        try
        {
            // bounded: devices and FIFOs report a size of 0 and would never end or never answer
            lines = BoundedFile.ReadAllLines(listPath, MaxFileBytes);
        }
        catch (BoundedFileException ex) when (ex.TooLarge)
        {
            errors.Add(new LevelLoadError(listPath, 0, 0, $"the level list is {SizeOf(listPath)} bytes; at most {MaxFileBytes} are read"));
            return new LevelLibrary(dir, levels, errors, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new LevelLoadError(listPath, 0, 0, $"cannot read the level list: {ex.Message}"));
            return new LevelLibrary(dir, levels, errors, 0);
        }
        var listErrors = new LevelErrorSink(errors, listPath);

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int listed = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string name = lines[i].Trim();
            if (name.Length == 0 || name.StartsWith(';') || name.StartsWith('#')) continue;
            listed++;
            int col = lines[i].IndexOf(name[0]) + 1;
            if (!IsValidLevelName(name))
            {
                listErrors.Add(i + 1, col, $"invalid level name '{Printable.Echo(name)}': use letters, digits, '_' and '-' only");
                continue;
            }
            if (seen.TryGetValue(name, out int first))
            {
                listErrors.Add(i + 1, col, $"level '{name}' is listed twice (first on line {first})");
                continue;
            }
            seen[name] = i + 1;
            string file = Path.Combine(dir, name + LevelFileExtension);
            string text;
            try
            {
                text = BoundedFile.ReadAllText(file, MaxFileBytes);
            }
            catch (FileNotFoundException)
            {
                listErrors.Add(i + 1, col, $"level '{name}': {Path.GetFileName(file)} not found");
                continue;
            }
            catch (BoundedFileException ex) when (ex.TooLarge)
            {
                listErrors.Add(i + 1, col, $"level '{name}': {Path.GetFileName(file)} is {SizeOf(file)} bytes; level files are at most {MaxFileBytes} bytes");
                continue;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                listErrors.Add(i + 1, col, $"level '{name}': cannot read {Path.GetFileName(file)}: {ex.Message}");
                continue;
            }
            var level = LevelParser.Parse(name, Path.Combine(Path.GetFileName(dir), name + LevelFileExtension), text, errors);
            if (level is not null) levels.Add(level);
        }
        listErrors.Close();
        if (listed == 0) errors.Add(new LevelLoadError(listPath, 0, 0, "the level list names no levels"));
        return new LevelLibrary(dir, levels, errors, listed);
    }

    /// <summary>The size of a file refused as too large, as far as it can be told (it may have grown while being read).</summary>
    private static string SizeOf(string path)
    {
        try { return new FileInfo(path).Length is var n and > MaxFileBytes ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"more than {MaxFileBytes}"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"more than {MaxFileBytes}"; }
    }

    /// <summary>Level names become resource paths and file names, so they are kept to a safe alphabet.</summary>
    public static bool IsValidLevelName(string? name) =>
        ResourceRegistry.IsValidName(name) && name!.Length <= 64 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    /// <summary>
    /// Registers a template for every loaded level at <see cref="ResourcePrefix"/> + name. <paramref name="decorate"/>
    /// runs on each new level root, for the parts of a level that are not built from its file (the player, cameras).
    /// </summary>
    public void RegisterTemplates(ResourceRegistry registry, Action<GameObject, LevelDefinition>? decorate = null)
    {
        foreach (var level in Levels)
            registry.Register(ResourcePrefix + level.Name, Content.LevelTemplateFactory.Create(level, decorate));
    }

    /// <summary>Writes every error through the engine log.</summary>
    public void LogErrors()
    {
        foreach (var e in Errors) Log.Error($"Level skipped: {e}");
    }
}
