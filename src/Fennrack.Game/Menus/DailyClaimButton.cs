using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>The claim button says whether today's card can still be claimed, and cannot be pressed once it is.</summary>
public sealed class DailyClaimButton : Behaviour
{
    public DailyBonusManager? manager;
    public Button? button;
    public Label? label;
    public string claimText = "CLAIM";
    public string claimedText = "SEE YOU TOMORROW";

    protected override void Update()
    {
        if (manager is null || button is null) return;
        int day = manager._day;
        bool open = day >= 1 && day <= manager.dailyBonuses.Count
            && manager.dailyBonuses[day - 1]?.claimState == DailyBonus.ClaimState.ReadyToClaim;
        if (button.Interactable == open) return;
        button.Interactable = open;
        if (label is not null) label.Text = open ? claimText : claimedText;
    }
}
