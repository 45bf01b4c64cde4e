using Fennrack.Engine.Core;

namespace Fennrack.Game.Arena;

/// <summary>The skip-intro button hides itself; the arena controller's <c>SkipIntro</c> does the release.</summary>
public sealed class ButtonSkip : Behaviour
{
    public void OnClick()
    {
        if (ArenaHandler.Paused) return;   // under the pause shade the button stays as it is
        GameObject.SetActive(false);
    }
}
