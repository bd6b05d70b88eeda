namespace Engine;

/// <summary>
/// A registered factory that builds an object tree (an authored prefab). The builder runs inside a build,
/// so components get Awake/OnEnable only after it has set their fields.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public string Name { get; }

    /// <summary>
    /// For templates whose instances play never changes (scenery): when a hierarchy holding an instance is
    /// destroyed, the instance is parked, inactive, and the next instantiation of this template hands it out again
    /// instead of building a new one. An instance destroyed on its own is destroyed as usual.
    /// </summary>
    public bool Reusable { get; init; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    internal GameObject Build() => _build();

    public override string ToString() => $"Template {Name}";
}

/// <summary>Resource paths ("Levels/Level_3") mapped to templates.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public void Register(string path, Template template)
    {
        ValidatePath(path);
        _templates[path] = template ?? throw new ArgumentNullException(nameof(template));
    }

    public bool Contains(string path) => IsValidPath(path) && _templates.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/>, or null (with an error logged) when the path is invalid or unknown.</summary>
    public Template? Load(string path)
    {
        if (!IsValidPath(path))
        {
            Log.Error($"Invalid resource path '{path}': segments must be non-empty names without '..', '\\' or ':'.");
            return null;
        }
        if (_templates.TryGetValue(path, out var t)) return t;
        Log.Error($"No resource at path '{path}'.");
        return null;
    }

    public IEnumerable<string> Paths => _templates.Keys;

    public static bool IsValidPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256) return false;
        foreach (var segment in path.Split('/'))
            if (!IsValidName(segment)) return false;
        return true;
    }

    /// <summary>A single name segment: non-empty, no separators, no "..", no control characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        foreach (char ch in name)
            if (ch is '/' or '\\' or ':' || char.IsControl(ch)) return false;
        return !name.Contains("..", StringComparison.Ordinal);
    }

    private static void ValidatePath(string path)
    {
        if (!IsValidPath(path)) throw new ArgumentException($"Invalid resource path '{path}'.", nameof(path));
    }
}

/// <summary>Static view of the running world's resources.</summary>
public static class Resources
{
    public static Template? Load(string path) => EngineContext.Current.Resources.Load(path);
    public static void Register(string path, Template template) => EngineContext.Current.Resources.Register(path, template);
}
