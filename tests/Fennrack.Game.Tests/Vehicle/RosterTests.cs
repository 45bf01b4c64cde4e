/*
 * Checks the static game mode and the table of vehicle templates that VehicleList fills when its
 * scene starts. The mode test calls HelperScript and GameBoot directly, with no scene. The roster
 * tests put a VehicleList into a scene, start a runtime and then read the table through the static
 * VehicleList.Instance, so the start has to come first. Two of them borrow VehicleFixture and add
 * the list through its scene callback; the missing-template test builds its own catalogue, because
 * it needs one entry left out.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Extras;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The game mode holder and the roster of eleven vehicle templates.</summary>
public class RosterTests
{
    [Fact]
    public void A_new_process_starts_in_highway_mode_and_a_bad_mode_argument_keeps_the_last_one()
    {
        // The mode is static and outlives a test, so it is reset here for a known start and again
        // at the end, so that Arena does not leak into later tests.
        HelperScript.ResetProcessState();
        Assert.Equal(HelperScript.GameMode.Highway, HelperScript.gameMode);
        Assert.Equal(0, (int)HelperScript.gameMode);
        // 3 selects Arena; 7 and 0 must leave it alone. 0 is refused even though Highway has the
        // enum value 0, so the argument is not simply the enum's number.
        GameBoot.SetMode(3);
        GameBoot.SetMode(7);
        GameBoot.SetMode(0);
        Assert.Equal(HelperScript.GameMode.Arena, HelperScript.gameMode);
        HelperScript.ResetProcessState();
    }

    [Fact]
    public void The_roster_holds_eleven_templates_in_car_index_order_with_the_chopper_at_8()
    {
        using var f = new VehicleFixture(scene: () => new GameObject("Roster").AddComponent<VehicleList>());
        var cars = VehicleList.Instance!.playerCars;
        Assert.Equal(11, cars.Length);
        string[] names = { "Travis", "Rebel", "PD", "Sahin", "Chief", "Iceberg", "Monster", "Medic", "Chopper", "Bull", "Tiger" };
        // Compares the whole sequence, so two swapped templates fail even when all eleven are
        // present.
        Assert.Equal(names, cars.Select(c => c!.Name).ToArray());
        Assert.Equal(VehicleList.Vehicle_List.Chopper, (VehicleList.Vehicle_List)8);
    }

    [Fact]
    public void A_missing_template_leaves_only_its_own_entry_empty()
    {
        var catalog = new SceneCatalog();
        // Registers every template but Medic, so the load of that one name finds nothing.
        foreach (var name in Enum.GetNames<VehicleList.Vehicle_List>())
            if (name != "Medic") catalog.AddTemplate(VehicleList.ResourcePrefix + name, () => new GameObject(name));
        catalog.AddScene("Roster", () => new GameObject("Roster").AddComponent<VehicleList>());
        // With rethrow on, a VehicleList that threw on the missing template would fail the test.
        using var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true });
        new HeadlessHost(rt).Start("Roster");
        var cars = VehicleList.Instance!.playerCars;
        Assert.Equal(11, cars.Length);
        for (int i = 0; i < cars.Length; i++)
        {
            if (i == (int)VehicleList.Vehicle_List.Medic) Assert.Null(cars[i]);
            else Assert.Equal(VehicleList.NameOf(i), cars[i]!.Name);
        }
    }

    [Fact]
    public void Every_template_is_a_player_vehicle_with_a_body_camera_framing_head_lights_and_a_controller()
    {
        using var f = new VehicleFixture(scene: () => new GameObject("Roster").AddComponent<VehicleList>());
        // Collects distinct distance and height pairs; a pair that repeats exactly is counted
        // once.
        var framings = new HashSet<(float, float)>();
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            var car = VehicleList.Instance!.playerCars[i]!;
            Assert.Equal("Player", car.Tag);
            Assert.NotNull(car.GetComponent<Rigidbody>());
            var cam = car.GetComponent<VehicleCameraConfig>();
            Assert.NotNull(cam);
            framings.Add((cam.distance, cam.height));
            // Passing true includes inactive children, so lamps and camera markers that start
            // switched off are still found.
            var heads = car.GetComponentsInChildren<Light>(true).Where(l => l.GameObject.Name == "Head light").ToList();
            Assert.NotEmpty(heads);
            Assert.NotNull(car.GetComponentInChildren<VelmarCockpitCamera>(true));
            Assert.NotNull(car.GetComponentInChildren<VelmarWheelCamera>(true));

            // The chopper has a flight controller in place of the car controller, so it gets its
            // own checks and skips the gear and wheel checks below.
            if (i == (int)VehicleList.Vehicle_List.Chopper)
            {
                Assert.Null(car.GetComponent<VelmarCarControllerV2>());
                Assert.NotNull(car.GetComponent<VelmarHelicopterController>());
                Assert.NotNull(car.GetComponent<ChopperSledge>()!.col);
                continue;
            }
            var c = car.GetComponent<VelmarCarControllerV2>()!;
            Assert.NotNull(c);
            Assert.NotNull(c.FrontLeftWheelCollider);
            Assert.NotNull(c.RearRightWheelTransform);
            // Both arrays need at least one entry per gear; longer ones pass. With 6 gears, 5
            // entries would fail.
            Assert.True(c.engineTorqueCurve.Length >= c.totalGears && c.gearSpeed.Length >= c.totalGears);
            Assert.Equal(0f, c.gearSpeed[0]);
            Assert.True(car.GetComponentsInChildren<VelmarWheelSkidmarks>(true).Length >= 4, "a skid-mark layer on every wheel");
        }
        // The chopper's framing is counted too, so of eleven vehicles at most three may repeat a
        // framing already seen.
        Assert.True(framings.Count >= 8, "cars frame differently");
    }
}
