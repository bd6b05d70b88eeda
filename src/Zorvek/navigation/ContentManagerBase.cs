using Engine;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>
/// Owns one kind of view: knows every view of that kind by content type, opens one at a time, tracks the
/// active one and reports, by content type, when a view starts opening, has opened, starts closing and has closed.
/// A view counts as active from the start of its opening until it reports that it has closed.
/// </summary>
public abstract class ContentManagerBase : Behaviour
{
    public const string DefaultVariation = "Default";

    /// <summary>View definitions by variation; only "Default" is ever selected.</summary>
    public UiVariationsDictionary Variations = new() { [DefaultVariation] = new ContentDefinitionDictionary() };

    private readonly string _selectedVariation = DefaultVariation;
    private readonly Dictionary<Type, string> _typeDictionary = new();
    private Action? _doAfterCloseAction;

    /// <summary>The base class's messages.</summary>
    public readonly ZorLog Log = new("ContentManagerBase", DebugLevels.Info);

    public ContentParams? ActiveParams { get; protected set; }
    public ContentBase? ActiveView { get; protected set; }

    public event Action<string>? Opening;
    public event Action<string>? Opened;
    public event Action<string>? Closing;
    public event Action<string>? Closed;
    public event Action<string>? ActiveViewChanged;

    /// <summary>The definitions of the selected variation.</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (string.IsNullOrEmpty(_selectedVariation))
                Log.Error("Selected variation string is null or empty. Fallback to Default.");
            else if (!Variations.ContainsKey(_selectedVariation))
                Log.Error("Variation " + _selectedVariation + " definitions does not exist. Fallback to Default.");
            if (Variations.TryGetValue(DefaultVariation, out var definitions)) return definitions;
            throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' has no \"{DefaultVariation}\" variation of view definitions.");
        }
    }

    /// <summary>Builds the view-class lookup from the definitions.</summary>
    protected override void Start()
    {
        foreach (var (contentType, view) in Definitions)
        {
            if (view is null) continue;
            if (!_typeDictionary.TryAdd(view.GetType(), contentType))
                Engine.Log.Error($"{GetType().Name}: view class {view.GetType().Name} is defined twice (\"{_typeDictionary[view.GetType()]}\" and \"{contentType}\"); each view class may occur once.");
        }
    }

    /// <summary>Whether a view may be defined for this manager (panels for the panel manager, and so on).</summary>
    protected virtual bool Accepts(ContentBase view) => true;

    /// <summary>The view registered for the view class <typeparamref name="T"/>, or null when it is not a <typeparamref name="T"/>.</summary>
    public T? GetDefinition<T>() where T : ContentBase
    {
        if (!_typeDictionary.TryGetValue(typeof(T), out var contentType))
            throw new KeyNotFoundException($"{GetType().Name} has no view of class {typeof(T).Name}.");
        return Definitions[contentType] as T;
    }

    /// <summary>Adds a view under a content type to a variation at run time.</summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = DefaultVariation)
    {
        if (!Variations.TryGetValue(variation, out var definitions))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = new ContentDefinitionDictionary();
            Variations[variation] = definitions;
        }
        if (!definitions.ContainsKey(contentType)) definitions.Add(contentType, content);
        else Log.Error(contentType + " alreadys EXISTS in definitions!");
    }

    /// <summary>Selects and records the view to open, raising Opening and ActiveViewChanged; null on failure.</summary>
    protected virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }
        string contentType = contentParams.ContentType;
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view) || !EngineObject.Exists(view))
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }
        if (!Accepts(view))
        {
            Engine.Log.Error($"{GetType().Name}: \"{contentType}\" is defined as a {view.GetType().Name}, which this manager cannot open.");
            return null;
        }
        Opening?.Invoke(contentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(contentType);
        view.Opened += ContentOpened;
        view.Closed += ContentClosed;
        return view;
    }

    /// <summary>Raises Closing when a view is active; subclasses do the closing.</summary>
    public virtual void Close()
    {
        if (ActiveView is not null) Closing?.Invoke(ActiveParams!.ContentType);
    }

    /// <summary>Closes the active view and runs <paramref name="onClosed"/> one physics step (real time) after it has closed; at once when nothing is open.</summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView is null)
        {
            onClosed?.Invoke();
            return;
        }
        if (onClosed is not null) _doAfterCloseAction = onClosed;
        Closed += CloseFollowUp;
        Close();
    }

    private void CloseFollowUp(string contentType)
    {
        Closed -= CloseFollowUp;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            var action = _doAfterCloseAction;
            _doAfterCloseAction = null;
            action?.Invoke();
        });
    }

    /// <summary>The active view has opened.</summary>
    protected virtual void ContentOpened()
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        ActiveView.Opened -= ContentOpened;
        string contentType = ActiveParams!.ContentType;
        Opened?.Invoke(contentType);
        Log.Info("Content Opened: " + contentType);
    }

    /// <summary>The active view has closed.</summary>
    protected virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        string contentType = ActiveParams!.ContentType;
        ActiveView.Closed -= ContentClosed;
        // a view that never reported its opening (a plain panel) must not keep the opening handler across openings
        ActiveView.Opened -= ContentOpened;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(contentType);
    }

    public bool CompareActiveContentType(string contentType) =>
        ActiveView is not null && string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal);
}
