using Engine;

namespace ZorvekNavigation;

/// <summary>Binds the back key (Escape on the desktop) to <see cref="Nav.HandleEscapeButton"/> (or an override) while enabled.</summary>
public class BackKeyBinding : Behaviour
{
    private InputState? _input;

    public Key BackKey = Key.Escape;

    protected override void OnEnable()
    {
        _input = EngineContext.Current.Input;
        _input.KeyPressed += OnKeyPressed;
    }

    protected override void OnDisable()
    {
        if (_input is not null) _input.KeyPressed -= OnKeyPressed;
        _input = null;
    }

    private void OnKeyPressed(Key key)
    {
        if (key != BackKey) return;
        try { OnBackKey(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>What the back key does; a game without a main menu puts its own behaviour here.</summary>
    protected virtual void OnBackKey() => Nav.HandleEscapeButton();
}
