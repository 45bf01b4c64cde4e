using Fennrack.Engine.Core;

namespace Fennrack.Game.Vehicle;

/// <summary>Marks where the cockpit view sits on a car; the camera manager looks it up.</summary>
public sealed class VelmarCockpitCamera : Behaviour
{
}

/// <summary>Marks where the wheel view sits on a car; the camera manager looks it up.</summary>
public sealed class VelmarWheelCamera : Behaviour
{
}
