/*
 * Turns each enum name into a resource path and loads that car in Awake, so a car's enum value is
 * also its index in playerCars.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Scenes;

namespace Fennrack.Game.Run;

/// <summary>The roster: one template per car, loaded by name when the component is created.</summary>
public sealed class VehicleList : Behaviour
{
    public enum Vehicle_List { Travis = 0, Rebel, PD, Sahin, Chief, Iceberg, Monster, Medic, Chopper, Bull, Tiger }

    public const string ResourcePrefix = "PlayerVehicles/";
    public static readonly int RosterSize = Enum.GetValues<Vehicle_List>().Length;

    public GameObject?[] playerCars = Array.Empty<GameObject?>();

    private static VehicleList? _Instance;

    public static VehicleList? Instance
    {
        get
        {
            // A destroyed roster counts as none, so the scene is searched again and the result may
            // still be null.
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<VehicleList>();
            return _Instance;
        }
    }

    protected override void Awake()
    {
        var names = Enum.GetNames<Vehicle_List>();
        playerCars = new GameObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
            playerCars[i] = Resources.Load(ResourcePrefix + names[i]);
        _Instance = this;
    }

    /// <summary>
    /// A number outside the enum comes back as its digits: NameOf(2) gives "PD", NameOf(11) gives
    /// "11".
    /// </summary>
    public static string NameOf(int index) => ((Vehicle_List)index).ToString();
}
