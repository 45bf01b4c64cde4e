using Fennrack.Engine.Core;

namespace Fennrack.Game.Menus;

/// <summary>The showroom's select button: the car on show becomes the car for the next run.</summary>
public sealed class SelectCar : Behaviour
{
    public void SelectedCar()
    {
        var showroom = Showroom.Instance;
        if (showroom is null) return;
        MenuHandlerMainMenu.Instance?.SelectCar(showroom.carIndex);
    }
}
