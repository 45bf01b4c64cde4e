namespace Fennrack.Game.Vehicle;

/// <summary>How the chase camera frames this car; the spawner copies it into the scene's camera.</summary>
public sealed class VehicleCameraConfig : Fennrack.Engine.Core.Behaviour
{
    public float distance = 10f;
    public float height = 5f;
    public bool reverseCam = true;
}
