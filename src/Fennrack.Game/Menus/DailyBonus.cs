/*
 * Shows one reward card in the look that its claim state calls for. DailyBonusManager sets
 * claimState and then calls StateUpdate, because changing the state alone redraws nothing; the
 * card's pop-up is switched separately through ShowPopUpView.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>One day card of the ten-day row: claimed, claimable or waiting.</summary>
public sealed class DailyBonus : Behaviour
{
    public enum ClaimState { Claimed = 0, ReadyToClaim = 1, NotReadyToClaim = 2 }

    public int day;
    public int rewardAmount;
    public CanvasGroup? content;
    public GameObject? glow;
    public GameObject? popUp;
    public ClaimState claimState = ClaimState.NotReadyToClaim;
    public GameObject? claimedTick;

    public void StateUpdate()
    {
        switch (claimState)
        {
            // A waiting card is dimmed to half opacity; the other two stay at full opacity and
            // differ by glow against tick.
            case ClaimState.NotReadyToClaim: Apply(false, false, 0.5f); break;
            case ClaimState.ReadyToClaim: Apply(true, false, 1f); break;
            case ClaimState.Claimed: Apply(false, true, 1f); break;
        }
    }

    private void Apply(bool glowing, bool ticked, float alpha)
    {
        glow?.SetActive(glowing);
        claimedTick?.SetActive(ticked);
        if (content is not null) content.Alpha = alpha;
    }

    public void ShowPopUpView(bool show) => popUp?.SetActive(show);
}
