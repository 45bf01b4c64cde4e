using Fennrack.Engine.Core;
using Fennrack.Engine.UI;
using Fennrack.Game.Platform;

namespace Fennrack.Game.Menus;

/// <summary>Shows, at the start of the game, a reminder that came due while the game was closed.</summary>
public sealed class ReminderToast : Behaviour
{
    public GameObject? toast;
    public Label? messageLabel;
    public float seconds = 6f;

    private static readonly ProcessFlag Shown = new();

    protected override void Start()
    {
        var due = NotificationService.Current.DeliveredAtStart;
        if (due.Count == 0 || toast is null || Shown.Value)
        {
            toast?.SetActive(false);
            return;
        }
        Shown.Value = true;
        // The newest one is the one that matters; older ones are already in the log.
        if (messageLabel is not null) messageLabel.Text = due[^1].Message;
        // It shares the foot of the screen with the notice about unreadable saved progress, which goes first.
        var notice = FindObjectOfType<StoreNotice>();
        if (notice is not null && notice.Up)
        {
            toast.SetActive(false);
            Invoke(nameof(Show), notice.seconds);
        }
        else Show();
    }

    public void Show()
    {
        toast?.SetActive(true);
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => toast?.SetActive(false);
}
