using Fennrack.Engine.Core;

namespace Fennrack.Game.Menus;

/// <summary>
/// A panel that is built shown, so the settings and ownership components on it are created with the menu and store
/// their first-launch keys, and that hides itself before the first frame is drawn.
/// </summary>
public sealed class HiddenAtStart : Behaviour
{
    protected override void Start() => GameObject.SetActive(false);
}
