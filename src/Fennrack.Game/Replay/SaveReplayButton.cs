using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Replay;

/// <summary>The game-over panel's SAVE REPLAY: keeps the run for good in the per-user folder and says so on the button.</summary>
public sealed class SaveReplayButton : Behaviour
{
    public const string SavedCaption = "REPLAY SAVED";
    public Label? caption;

    public void Save()
    {
        var rec = RunRecorder.For(Runtime.Current);
        if (rec is null || rec.Library is null) return;
        rec.SaveForGood();
        if (caption is not null) caption.Text = SavedCaption;
    }
}
