using Fennrack.Engine.Storage;

namespace Fennrack.Game.Run;

/// <summary>Which kind of value each of the game's stored keys holds; keys it does not know are left as they are.</summary>
public static class PreferenceKeys
{
    private static readonly HashSet<string> Ints = new(StringComparer.Ordinal)
    {
        "PlayerCoins", "CarIndex", "PlayerVolume", "ControllerType", "DefaultController", "LensFlares", "GamePlayCount",
        "HasRated", "FirstPlay", "BonusYear", "BonusMonth", "BonusDay", "DailyClaim", "TotalHighwayPlays",
        "TotalArenaPlays", "FreeRoamPlays",
    };

    public static PreferenceKind? KindOf(string key)
    {
        if (key == "SceneIndex") return PreferenceKind.String;
        if (Ints.Contains(key) || IsIndexed(key, "OwnedCarIndex") || IsIndexed(key, "OwnedModeIndex")) return PreferenceKind.Int;
        return null;
    }

    private static bool IsIndexed(string key, string prefix)
        => key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal) && key.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;
}
