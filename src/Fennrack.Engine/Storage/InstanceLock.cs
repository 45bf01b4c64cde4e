namespace Fennrack.Engine.Storage;

/// <summary>
/// One copy of the game per preferences folder: a second copy on the same folder would overwrite the first one's
/// coins with its own. Held as an exclusive lock on "fennrack.lock" in the folder; the system drops it when the
/// process ends, however it ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "fennrack.lock";
    private FileStream? _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock, or returns null with the reason.</summary>
    public static InstanceLock? TryTake(string folder, out string problem)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock on the open file, refused while another process holds one.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = "";
            return new InstanceLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another copy of the game is using {folder}; close it first (or give this one its own --prefs-dir)";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the preferences folder {folder} cannot be used: {ex.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
