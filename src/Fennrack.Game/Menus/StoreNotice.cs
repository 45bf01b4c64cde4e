using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>
/// Tells the player, once, that the saved progress could not all be read: what was kept and where the old file is.
/// The same words are in the log.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    public GameObject? toast;
    public Label? messageLabel;
    public float seconds = 12f;

    private static readonly ProcessFlag Shown = new();

    protected override void Start()
    {
        var notice = Runtime.Current.Prefs.Notice;
        if (notice is null || toast is null || Shown.Value)
        {
            toast?.SetActive(false);
            return;
        }
        Shown.Value = true;
        if (messageLabel is not null) messageLabel.Text = notice;
        toast.SetActive(true);
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => toast?.SetActive(false);

    /// <summary>Showing, or about to show at its start.</summary>
    public bool Up => toast is not null && (toast.ActiveSelf || (!Shown.Value && Runtime.Current.Prefs.Notice is not null));
}
