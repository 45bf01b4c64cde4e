using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// The arrow keys steer and drive while the player has the car, so the interface must not move its focus with them
/// then (a HUD control would light up and the pause button would take Return). Menus get them back as soon as the
/// car is taken out of the player's hands, the game is paused or frozen, or the car goes away.
/// </summary>
internal struct DrivingKeys
{
    private bool _held;

    public void Hold(bool driving)
    {
        if (driving == _held || !Runtime.HasCurrent) return;
        _held = driving;
        UISystem.Of(Runtime.Current).KeyboardNavigation = !driving;
    }

    public void Release() => Hold(false);

    /// <summary>Whether the player's car takes the keys this frame: under control and the game running.</summary>
    public static bool Driving(bool canControl) => canControl && Time.TimeScale > 0f;
}
