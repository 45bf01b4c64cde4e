using Fennrack.Engine.Core;

namespace Fennrack.Game.Run;

/// <summary>What a host sets up in the game before the first scene: launch choices and the game's engine systems.</summary>
public static class GameBoot
{
    /// <summary>The highway autopilot drives the player's car (soak runs, attract mode).</summary>
    public static bool AutopilotRequested { get; set; }

    /// <summary>Hooks the game adds to a fresh runtime; modules append to it.</summary>
    public static readonly List<Action<Runtime>> Installers = new();

    public static void Install(Runtime rt)
    {
        rt.Prefs.ApplyKinds(PreferenceKeys.KindOf);
        Replay.RunRecorder.Install(rt);
        // The player's settings are in force before the first scene.
        Menus.PlayerSettings.Apply(rt);
        foreach (var install in Installers) install(rt);
        // A new game starts on normal runs: a daily road left chosen by the last session is not resumed.
        Records.DailyHighway.End(rt.Prefs);
    }

    /// <summary>The main menu's mode argument: 1 free ride, 2 highway, 3 arena; anything else leaves the mode.</summary>
    public static void SetMode(int argument)
    {
        // Only the daily road's own button turns it on, after choosing the highway.
        Records.DailyHighway.End();
        switch (argument)
        {
            case 1: HelperScript.gameMode = HelperScript.GameMode.FreeRide; break;
            case 2: HelperScript.gameMode = HelperScript.GameMode.Highway; break;
            case 3: HelperScript.gameMode = HelperScript.GameMode.Arena; break;
        }
    }
}
