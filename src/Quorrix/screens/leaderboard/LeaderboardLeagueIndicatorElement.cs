/*
 * Switches the parts of one cup on or off to match its state in the ladder. SetState hides all
 * four parts and then shows those the new state needs, so the result does not depend on the state
 * before it.
 */
using Engine;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>One cup of the league ladder: locked (grey), current (lit, framed) or passed (lit).</summary>
public sealed class LeaderboardLeagueIndicatorElement : Behaviour
{
    public Image? Background { get; set; }
    public Image? OuterFrame { get; set; }
    public GameObject? DisabledCupImage { get; set; }
    public GameObject? EnabledCupImage { get; set; }
    /// <summary>Authored for the scene's readers; the code does not use it.</summary>
    public string LeagueName { get; set; } = "";

    /// <summary>
    /// Null until the first SetState; before that the parts keep whatever visibility they were
    /// given.
    /// </summary>
    public LeagueIndicatorState? State { get; private set; }

    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        // Hiding everything first means each case below lists only what it shows; a value without
        // a case leaves the cup blank.
        Show(Background?.GameObject, false);
        Show(DisabledCupImage, false);
        Show(EnabledCupImage, false);
        Show(OuterFrame?.GameObject, false);
        switch (state)
        {
            case LeagueIndicatorState.Passed:
                Show(EnabledCupImage, true);
                break;
            case LeagueIndicatorState.Current:
                Show(Background?.GameObject, true);
                Show(EnabledCupImage, true);
                Show(OuterFrame?.GameObject, true);
                break;
            case LeagueIndicatorState.Locked:
                Show(DisabledCupImage, true);
                break;
        }
    }

    private static void Show(GameObject? go, bool on)
    {
        // Parts are optional, and one already destroyed is skipped too.
        if (go is not null && go.IsAlive) go.SetActive(on);
    }
}
