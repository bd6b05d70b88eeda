using Engine;

namespace Quorrix.Game;

/// <summary>
/// Shows one effect per final-dash multiplier: its children are the effects for multipliers 1, 2, 3 and 4 in
/// child order, and exactly the one for the current multiplier is visible until the time is up. It lives in the
/// bar's display, so it wakes (subscribed, nothing shown yet) whenever a final dash shows the bar.
/// </summary>
public sealed class BarVfxBehaviour : Behaviour
{
    protected override void OnEnable()
    {
        FinalDashBehaviour.BarUpdated += OnBarUpdated;
        FinalDashBehaviour.TimeExpired += OnTimeExpired;
        HideAll();
    }

    protected override void OnDisable()
    {
        FinalDashBehaviour.BarUpdated -= OnBarUpdated;
        FinalDashBehaviour.TimeExpired -= OnTimeExpired;
    }

    private void OnBarUpdated(int multiply)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            bool show = multiply == i + 1;
            if (child.ActiveSelf != show) child.SetActive(show);
        }
    }

    private void OnTimeExpired(int _)
    {
        FinalDashBehaviour.BarUpdated -= OnBarUpdated;
        HideAll();
    }

    private void HideAll()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }
}
