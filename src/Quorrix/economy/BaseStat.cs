namespace Quorrix.Economy;

/// <summary>One persistent value of the player: a kind, a dirty flag and a change event.</summary>
public abstract class BaseStat
{
    private bool _isDirty;

    /// <summary>Raised every time the stat is marked dirty, inside the write of <see cref="IsDirty"/>.</summary>
    public event Action? Changed;

    /// <summary>The value changed since it was last written to the preference store.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value) Changed?.Invoke();
        }
    }

    public abstract T Get<T>();

    /// <summary>True when the held value changed. The base version only marks the stat dirty.</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    /// <summary>The kind of value the stat holds.</summary>
    public abstract Type GetStatType();

    public virtual void ValidateType(Type type)
    {
        if (type != GetStatType())
            throw new InvalidCastException($"A {GetStatType().Name} stat cannot be used as {type.Name}.");
    }
}
