namespace Fennrack.Game.Run;

/// <summary>The player's choices that outlive a scene: the game mode and how often the menu has started.</summary>
public static class HelperScript
{
    public enum GameMode { Highway = 0, FreeRide = 1, Arena = 2 }

    public static GameMode gameMode;
    public static int menuReturns;

    /// <summary>A new process starts with both at zero; tests that play several processes call this.</summary>
    internal static void ResetProcessState()
    {
        gameMode = GameMode.Highway;
        menuReturns = 0;
    }
}
