using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Game.Menus;

namespace Fennrack.Game.World;

/// <summary>The arena's prize box: shows the win label with the final total; the win sequence raises its platform.</summary>
public sealed class MagicBox : Behaviour
{
    public GameObject? platform;
    public GameObject? winLabel;
    public GameObject? looseLabel;

    // Reached only as the named message "AnimateBox".
    private void AnimateBox()
    {
        var animator = platform is null ? null : platform.GetComponent<Animator>();
        animator?.SetBool("PlatformEngaged", true);
    }

    public void DisplayScore(int score)
    {
        if (Prefs.GetInt("HasRated", 0) != 1)
        {
            var dialog = MenuHandlerGameplay.Instance?.rateUsDialog;
            dialog?.SetActive(true);
        }
        looseLabel?.SetActive(false);
        if (winLabel is null) return;
        winLabel.SetActive(true);
        winLabel.GetComponentInChildren<DisplayTotal>()?.Display(score);
    }
}
