/*
 * Checks how files are saved, read and set aside when the path holds something other than a plain
 * file. Each test works in a temporary folder of its own, and the parts that need symbolic links,
 * pipes or devices return early except on Linux. PreferenceStore is tested through SetInt, Save
 * and a fresh store on the same folder, SafeFile through its result codes.
 */
using System.Diagnostics;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class SafeFileTests
{
    /// <summary>
    /// .NET has no call of its own for making a named pipe, so the mkfifo tool does it. A non-zero
    /// exit fails the test here and not later in a confusing place.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void A_save_never_writes_through_a_link_planted_at_a_temporary_name_and_follows_a_linked_store_to_its_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // Save must not write through this link, or victim.txt would lose its text.
        File.CreateSymbolicLink(dir.File(PreferenceStore.FileName + ".tmp"), victim);

        var s = new PreferenceStore(dir.Path);
        s.SetInt("PlayerCoins", 7);
        Assert.True(s.Save());
        Assert.Equal("precious", File.ReadAllText(victim));
        // The planted link may itself still be there, so only .tmp entries that are not links
        // count as leftovers.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path, "*.tmp"), f => new FileInfo(f).LinkTarget is null); // no temporary file left

        // A store the player keeps elsewhere through a link: the link stays, its file gets the save.
        using var elsewhere = new TempFolder();
        var real = elsewhere.File("my-prefs.json");
        File.Move(dir.File(PreferenceStore.FileName), real);
        File.CreateSymbolicLink(dir.File(PreferenceStore.FileName), real);
        var linked = new PreferenceStore(dir.Path);
        Assert.Equal(7, linked.GetInt("PlayerCoins"));
        linked.SetInt("PlayerCoins", 8);
        Assert.True(linked.Save());
        // A save that swapped a new file in at the store's own path would have replaced the link,
        // and LinkTarget would be null.
        Assert.NotNull(new FileInfo(dir.File(PreferenceStore.FileName)).LinkTarget);
        Assert.Equal(8, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
        Assert.Contains("\"PlayerCoins\": 8", File.ReadAllText(real), StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit is inclusive: 2000 bytes pass with a limit of 2000 and fail with 1000.
    /// </summary>
    [Fact]
    public void Reads_refuse_pipes_devices_folders_and_files_past_the_limit_without_hanging()
    {
        using var dir = new TempFolder();
        var big = dir.File("big");
        File.WriteAllBytes(big, new byte[2000]);
        Assert.Equal(ReadResult.TooLarge, SafeFile.TryRead(big, 1000, out _, out var why));
        Assert.Contains("larger than", why, StringComparison.Ordinal);
        Assert.Equal(ReadResult.Read, SafeFile.TryRead(big, 2000, out var bytes, out _));
        Assert.Equal(2000, bytes.Length);
        Assert.Equal(ReadResult.Missing, SafeFile.TryRead(dir.File("none"), 10, out _, out _));
        Assert.Equal(ReadResult.NotAFile, SafeFile.TryRead(dir.Path, 10, out _, out _));
        if (!OperatingSystem.IsLinux()) return;
        // This device never runs out of data, and opening a pipe for reading can block until
        // someone writes. Both have to be refused for their kind, before a read.
        Assert.Equal(ReadResult.NotAFile, SafeFile.TryRead("/dev/zero", 1 << 20, out _, out _));
        var fifo = dir.File("fifo");
        MakeFifo(fifo);
        Assert.Equal(ReadResult.NotAFile, SafeFile.TryRead(fifo, 1 << 20, out _, out _));
    }

    [Fact]
    public void A_store_that_is_a_pipe_is_neither_read_nor_replaced_and_the_player_is_told()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        MakeFifo(dir.File(PreferenceStore.FileName));
        var s = new PreferenceStore(dir.Path);
        Assert.NotNull(s.Notice);
        s.SetInt("PlayerCoins", 1);
        Assert.False(s.Save());
        // Had Save put a new file in the pipe's place, this would be a regular file.
        Assert.False(SafeFile.IsRegularFile(dir.File(PreferenceStore.FileName)));
    }

    /// <summary>
    /// The same time is passed to every call, so the time alone cannot keep the names apart.
    /// </summary>
    [Fact]
    public void Copies_set_aside_in_the_same_second_each_get_a_name_of_their_own()
    {
        using var dir = new TempFolder();
        var path = dir.File("notifications.json");
        var now = new DateTime(2026, 12, 31, 22, 0, 0);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "broken " + i);
            names.Add(SafeFile.MoveAside(path, now));
        }
        // The last MoveAside took the file at path away, so this copy's content comes from the
        // bytes passed in.
        names.Add(SafeFile.KeepCopy(path, "kept"u8.ToArray(), now));
        Assert.Equal(4, names.Distinct().Count());
        // Reading all four back in order shows that no later copy overwrote an earlier one.
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2", "kept" }, names.Select(File.ReadAllText));
    }
}
