using Fennrack.Engine.Core;

namespace Fennrack.Game.Extras;

/// <summary>The horn button: finds the player's car on first use and asks it to sound its horn.</summary>
public sealed class ButtonSiren : Behaviour
{
    public GameObject? playerCar;

    public void Horn()
    {
        if (playerCar is null || playerCar.IsDestroyed) playerCar = GameObject.FindWithTag("Player");
        playerCar?.SendMessage("Horn", false);
    }
}
