using System.Globalization;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Game.Replay;

/// <summary>
/// The replay files in the per-user folder, apart from the store: "replays/recent" keeps the last
/// <see cref="RecentKept"/> runs, "replays/best-&lt;scene&gt;" the best run of each scene, "replays/saved" the runs the
/// player kept with SAVE REPLAY. Files are written to a temporary name and renamed, so a crash never leaves half a file.
/// </summary>
public sealed class ReplayLibrary(string folder, LogHub log)
{
    public const string FolderName = "replays";
    public const int RecentKept = 20;

    private int _written;
    private bool _warned;

    public string Folder { get; } = folder;
    public string RecentFolder => Path.Combine(Folder, "recent");
    public string SavedFolder => Path.Combine(Folder, "saved");
    public string BestPath(string scene) => Path.Combine(Folder, $"best-{Safe(scene)}{ReplayFile.Extension}");

    /// <summary>Keeps a finished run among the recent ones, and as the scene's best when it beats the one kept.</summary>
    public string? Keep(ReplayFile run)
    {
        var bytes = run.ToBytes();
        var path = Write(RecentFolder, Name(run), bytes);
        if (path is null) return null;
        Prune();
        if (IsBest(run)) Write(Folder, Path.GetFileName(BestPath(run.Scene)), bytes);
        return path;
    }

    /// <summary>SAVE REPLAY: a run kept for good.</summary>
    public string? Save(ReplayFile run) => Write(SavedFolder, Name(run), run.ToBytes());

    private bool IsBest(ReplayFile run)
    {
        var best = BestPath(run.Scene);
        if (!File.Exists(best)) return true;
        try { return run.Total > ReplayFile.Load(best).Total; }
        catch (ReplayFileException) { return true; } // a damaged best is replaced rather than kept forever
    }

    private string Name(ReplayFile run)
    {
        var when = new DateTime(run.WallClockTicks).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{when}-{Safe(run.Scene)}-{run.Total}-{++_written}{ReplayFile.Extension}");
    }

    internal static string Safe(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (!char.IsLetterOrDigit(chars[i]) && chars[i] != '-') chars[i] = '_';
        return new string(chars);
    }

    private string? Write(string folder, string name, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_warned) log.Warning($"replays cannot be written to {folder}: {ex.Message}; the game goes on without them");
            _warned = true;
            return null;
        }
    }

    private void Prune()
    {
        try
        {
            var files = Directory.GetFiles(RecentFolder, "*" + ReplayFile.Extension);
            if (files.Length <= RecentKept) return;
            Array.Sort(files, (a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)) is var c && c != 0 ? c : string.CompareOrdinal(a, b));
            for (int i = 0; i < files.Length - RecentKept; i++) File.Delete(files[i]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Warning($"old replays cannot be removed: {ex.Message}"); }
    }

    /// <summary>The recent runs, oldest first.</summary>
    public string[] Recent()
    {
        if (!Directory.Exists(RecentFolder)) return Array.Empty<string>();
        var files = Directory.GetFiles(RecentFolder, "*" + ReplayFile.Extension);
        Array.Sort(files, (a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)) is var c && c != 0 ? c : string.CompareOrdinal(a, b));
        return files;
    }
}
