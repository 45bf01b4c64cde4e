using System.Globalization;
using System.Runtime.InteropServices;

namespace Fennrack.Engine.Storage;

/// <summary>What came of reading a file the game keeps.</summary>
public enum ReadResult { Read, Missing, NotAFile, TooLarge, Failed }

/// <summary>
/// How the game reads and writes the files it keeps: reads are limited in size and never open a pipe or a device;
/// writes go to a temporary file of a unique name, created exclusively (never through a link planted there), flushed,
/// renamed over the old file (the target of a link, when the file is one), and the folder flushed after the rename.
/// </summary>
public static class SafeFile
{
    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static ReadResult TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (!File.Exists(path))
            {
                if (Directory.Exists(path)) { problem = "it is a folder"; return ReadResult.NotAFile; }
                return ReadResult.Missing;
            }
            if (!IsRegularFile(path)) { problem = "it is not a regular file (a pipe or a device)"; return ReadResult.NotAFile; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read one byte past the limit instead of trusting the length: some files report none.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(fs.Length + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { problem = $"it is larger than {SizeText(maxBytes)}"; return ReadResult.TooLarge; }
            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadResult.Read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ReadResult.Failed;
        }
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, which several editors write.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes)
        => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    public static string SizeText(long bytes) => bytes >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1 << 20)} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024} KB");

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in a fresh temporary file. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot; the old file then stays.
    /// </summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        var target = FinalTarget(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(folder);
        string tmp = "";
        FileStream? fs = null;
        for (int attempt = 0; fs is null; attempt++)
        {
            tmp = $"{target}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
            try { fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 8 && (File.Exists(tmp) || IsLink(tmp))) { }
        }
        try
        {
            using (fs)
            {
                write(fs);
                // On disk before the rename, so the rename never exposes a half-written file.
                fs.Flush(true);
            }
            File.Move(tmp, target, true);
            FlushFolder(folder);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> in a new file beside <paramref name="path"/> named "&lt;name&gt;.broken-&lt;time&gt;"
    /// (with a number when that exists), never over an earlier one; returns its path.
    /// </summary>
    public static string KeepCopy(string path, byte[] bytes, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{n}";
            try
            {
                using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                FlushFolder(Path.GetDirectoryName(Path.GetFullPath(aside))!);
                return aside;
            }
            catch (IOException) when (n < 1000 && (File.Exists(aside) || IsLink(aside))) { }
        }
    }

    /// <summary>Moves the file to a new "&lt;name&gt;.broken-&lt;time&gt;" name, never over an earlier one; returns its path.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{n}";
            if (File.Exists(aside) || IsLink(aside)) continue;
            try
            {
                File.Move(path, aside, false);
                FlushFolder(Path.GetDirectoryName(Path.GetFullPath(aside))!);
                return aside;
            }
            catch (IOException) when (n < 1000 && File.Exists(aside)) { }
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>The file a chain of links ends at, or the path itself.</summary>
    private static string FinalTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return path;
        try { return info.ResolveLinkTarget(true)?.FullName ?? path; }
        catch (IOException) { return path; }
    }

    // ---- what the platform offers beyond .NET: the kind of a file, and flushing a folder

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Where st_mode sits in struct stat, on the platforms whose layout we know.</summary>
    private static int ModeOffset => !OperatingSystem.IsLinux() ? -1 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => -1,
    };

    /// <summary>Whether the path (after links) is a regular file; a pipe or a device is not.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return !File.GetAttributes(path).HasFlag(FileAttributes.Device);
        int offset = ModeOffset;
        if (offset < 0) return true;
        var buffer = new byte[256];
        try
        {
            if (Stat(path, buffer) != 0) return true; // let the open report it
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return true; }
        uint mode = BitConverter.ToUInt32(buffer, offset);
        return (mode & 0xF000) == 0x8000;
    }

    /// <summary>Flushes a folder's entries to disk, so a rename survives a power cut; where the platform allows.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
