using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Quorrix.Utils;

public enum DebugOptionKind { Text, Integer, Action }

/// <summary>One entry of the debug panel, read by reflection from an options object's public members.</summary>
public sealed class DebugOption
{
    private readonly object _owner;
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    private DebugOption(object owner, MemberInfo member, PropertyInfo? property, MethodInfo? method)
    {
        _owner = owner;
        _property = property;
        _method = method;
        Name = member.Name;
        DisplayName = member.GetCustomAttribute<DebugOptions.DisplayNameAttribute>()?.DisplayName ?? member.Name;
        Sort = member.GetCustomAttribute<DebugOptions.SortAttribute>()?.Priority ?? int.MaxValue;
        // Fractions are cut and the step is at least 1: 2.9 becomes 2 and 0.5 becomes 1.
        Increment = (int)Math.Max(1, member.GetCustomAttribute<DebugOptions.IncrementAttribute>()?.Increment ?? 1);
        var range = member.GetCustomAttribute<DebugOptions.NumberRangeAttribute>();
        Min = range is null ? int.MinValue : (int)range.Min;
        Max = range is null ? int.MaxValue : (int)range.Max;
        // The method test comes first because an action has no property; an int property without a
        // setter falls to Text.
        Kind = method is not null ? DebugOptionKind.Action
            : property!.PropertyType == typeof(int) && property.CanWrite ? DebugOptionKind.Integer : DebugOptionKind.Text;
    }

    public string Name { get; }
    public string DisplayName { get; }
    public int Sort { get; }
    public DebugOptionKind Kind { get; }
    public int Increment { get; }
    public int Min { get; }
    public int Max { get; }

    /// <summary>The public instance properties and parameterless actions of each container, by sort order then name.</summary>
    // a build compiled ahead of time keeps only the members something is known to use: the game's own options are
    // named here; another container's class is kept whole only where code is generated at run time
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods, typeof(DebugOptions))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The game's options class is kept by the dependency above.")]
    public static IReadOnlyList<DebugOption> Read(IEnumerable<object> containers)
    {
        var list = new List<DebugOption>();
        foreach (var owner in containers)
        {
            var type = owner.GetType();
            int before = list.Count;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.CanRead && p.GetIndexParameters().Length == 0) list.Add(new DebugOption(owner, p, p, null));
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!m.IsSpecialName && m.ReturnType == typeof(void) && m.GetParameters().Length == 0 && m.Name != nameof(DebugOptions.OnPropertyChanged))
                    list.Add(new DebugOption(owner, m, null, m));
            if (list.Count == before) Engine.Log.Error($"The debug panel finds no public properties or methods on {type.Name}: this build did not keep them.");
        }
        return list.OrderBy(o => o.Sort).ThenBy(o => o.Name, StringComparer.Ordinal).ToList();
    }

    public string ValueText()
    {
        if (_property is null) return "";
        try
        {
            return Convert.ToString(_property.GetValue(_owner), CultureInfo.InvariantCulture) ?? "";
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps a getter's exception, so the inner message is shown in place of the
            // value and the list still builds.
            return "(" + ex.InnerException?.Message + ")";
        }
    }

    public void Invoke() => _method?.Invoke(_owner, null);

    /// <summary>Moves an integer by its increment, kept in its range.</summary>
    public void Step(int direction)
    {
        if (Kind != DebugOptionKind.Integer) return;
        // Added as long so the sum can't wrap before the clamp: with a maximum of 100000, 100000 +
        // 1 gives 100001 and then 100000.
        long next = (long)(int)_property!.GetValue(_owner)! + (long)direction * Increment;
        Set((int)Math.Clamp(next, Min, Max));
    }

    public void Set(int value)
    {
        // Clamped here too, since callers can set a value without going through Step.
        if (Kind == DebugOptionKind.Integer) _property!.SetValue(_owner, Math.Clamp(value, Min, Max));
    }
}
