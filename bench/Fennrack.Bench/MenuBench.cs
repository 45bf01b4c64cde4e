using System.Globalization;
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Timing;
using Fennrack.Game.Menus;

namespace Fennrack.Bench;

/// <summary>
/// The main menu at rest with the showroom open: the car turning on its disc, the drifting lights, the panel checking
/// price and ownership every frame, the settings buttons showing their state and the music playing. Time and managed
/// allocation per frame after a warm-up; the goal is 0 bytes a frame.
/// </summary>
public sealed class MenuBench : IBench
{
    public string Name => "menu-idle";
    public string About => "main menu with the showroom open and the options panel shown";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50_000;
        var today = new DateTime(2026, 3, 14, 10, 0, 0);
        using var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = 1, WallClock = new ManualClock(today) });
        // Today's bonus is already claimed, so its panel stays shut.
        rt.Prefs.SetInt("BonusYear", today.Year);
        rt.Prefs.SetInt("BonusMonth", today.Month);
        rt.Prefs.SetInt("BonusDay", today.Day);
        rt.Prefs.SetString("SceneIndex", "Town_Highway");
        var host = new HeadlessHost(rt, 1.0 / 60.0);
        host.Start();
        host.RunFor(1);
        var menu = MenuHandlerMainMenu.Instance!;
        menu.EnableMenu(menu.selectVehicleMenu!);
        menu.ShowroomMenu();
        menu.OptionsMenu();
        host.RunFor(1);
        Showroom.Instance!.positiveCarIndex();
        host.Step(5_000);

        long allocated = FrameMeasure.Steady(Name, host, frames);
        Console.WriteLine($"{Name}: {rt.Scenes.LiveObjectCount} live objects, car on show {Showroom.Instance.carIndex}, {rt.Routines.ActiveCount} routines");
        return allocated == 0 ? 0 : 1;
    }
}
