using System.Globalization;
using Fennrack.Game.Replay;

namespace Fennrack.Game.Records;

/// <summary>
/// Finds the replay file of a run in the history. Replays are named when they are written:
/// "yyyyMMdd-HHmmss-&lt;scene&gt;-&lt;total&gt;-&lt;n&gt;.fnreplay", stamped with the run's start; a run matches by scene,
/// total and a start before its end (and no earlier than its length allows).
/// </summary>
public static class ReplayLookup
{
    private static readonly string[] Folders = { Path.Combine("replays", "recent"), Path.Combine("replays", "saved") };

    public static string? Find(string perUserFolder, in RunRecord run)
    {
        string? best = null;
        DateTime bestStart = DateTime.MinValue;
        var earliest = run.PlayedAt.AddSeconds(-run.Duration - 60);
        var latest = run.PlayedAt.AddSeconds(1);
        foreach (var sub in Folders)
        {
            var dir = Path.Combine(perUserFolder, sub);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*" + ReplayFile.Extension))
            {
                if (!TryParse(Path.GetFileNameWithoutExtension(file), out var start, out var scene, out var total)) continue;
                if (total != run.Coins || scene != ReplayLibrary.Safe(run.Scene) || start < earliest || start > latest) continue;
                if (start > bestStart) { best = file; bestStart = start; }
            }
        }
        return best;
    }

    internal static bool TryParse(string name, out DateTime start, out string scene, out int total)
    {
        start = default;
        scene = "";
        total = 0;
        var parts = name.Split('-');
        if (parts.Length < 5) return false;
        if (!DateTime.TryParseExact(parts[0] + parts[1], "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out start)) return false;
        if (!int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out total)) return false;
        scene = string.Join('-', parts[2..^2]);
        return true;
    }
}
