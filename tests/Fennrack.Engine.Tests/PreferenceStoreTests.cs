/*
 * Checks the preference store against real files in temporary folders: defaults, what survives a
 * save and reload, when a running engine writes pending changes, and what becomes of files that
 * are damaged, locked or impossible to create. The usual path is to put a file in place, by hand
 * or through one store, then open a second store on the same folder and compare what it loaded.
 * Tests that look at load warnings go through Reload, while tests of the running game use an
 * EngineFixture and the static Prefs. Two data tables separate files that are set aside whole from
 * files that are read in part and stay where they are.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// With a log, the store is built through a Runtime so that its messages reach the sink. The
    /// sink has to be in the options before the Runtime is constructed, because callers look for
    /// warnings about loading as soon as this returns.
    /// </summary>
    private static PreferenceStore Reload(string dir, MemoryLogSink? log = null)
    {
        if (log is null) return new PreferenceStore(dir);
        var options = new RuntimeOptions { PrefsDirectory = dir };
        options.LogSinks.Add(log);
        return new Runtime(options).Prefs;
    }

    [Fact]
    public void Missing_keys_read_as_the_defaults_and_a_reader_may_pass_its_own()
    {
        // No folder is given, as this test reads and sets values without ever saving.
        var s = new PreferenceStore(null);
        Assert.Equal(0, s.GetInt("PlayerCoins"));
        Assert.Equal(2017, s.GetInt("BonusYear", 2017));
        Assert.Equal("", s.GetString("SceneIndex"));
        Assert.Equal("Arena", s.GetString("SceneIndex", "Arena"));
        Assert.False(s.HasKey("OwnedCarIndex0"));
        s.SetInt("PlayerCoins", 5);
        Assert.Equal(0, s.GetInt("playercoins")); // keys are case-sensitive
    }

    [Fact]
    public void Each_kind_of_value_survives_a_save_and_a_reload_including_keys_that_only_exist()
    {
        using var dir = new TempFolder();
        var s = new PreferenceStore(dir.Path);
        s.SetInt("OwnedCarIndex3", 0);
        s.SetInt("PlayerCoins", int.MaxValue);
        s.SetInt("Debt", int.MinValue);
        s.SetString("SceneIndex", "Town_Highway");
        s.SetString("Odd key \"with\" quotes", "Zürich ✓\nsecond line");
        s.SetString("Empty", "");
        Assert.True(s.Save());

        var back = new PreferenceStore(dir.Path);
        Assert.True(back.HasKey("OwnedCarIndex3"));
        // The fallback 99 differs from the stored 0, so getting 0 back proves the key was found. A
        // fallback of 0 would hide a lost key.
        Assert.Equal(0, back.GetInt("OwnedCarIndex3", 99));
        Assert.Equal(int.MaxValue, back.GetInt("PlayerCoins"));
        Assert.Equal(int.MinValue, back.GetInt("Debt"));
        Assert.Equal("Town_Highway", back.GetString("SceneIndex"));
        Assert.Equal("Zürich ✓\nsecond line", back.GetString("Odd key \"with\" quotes"));
        // An empty string is also what a missing key reads as, so only HasKey can tell the two
        // apart.
        Assert.True(back.HasKey("Empty"));
        Assert.Equal(6, back.Count);
    }

    [Fact]
    public void A_string_key_reads_as_a_string_and_a_key_holds_one_kind_at_a_time()
    {
        using var dir = new TempFolder();
        var s = new PreferenceStore(dir.Path);
        s.SetString("SceneIndex", "Town_Highway");
        Assert.Equal("Town_Highway", s.GetString("SceneIndex"));
        Assert.Equal(0, s.GetInt("SceneIndex")); // never parsed as a number
        Assert.Equal(4, s.GetInt("SceneIndex", 4));

        s.SetInt("Mixed", 3);
        s.SetString("Mixed", "three");
        // Setting the text has to remove the integer, so GetInt falls back to 0. Taking SceneIndex
        // off the count leaves 1, which shows that Mixed is counted once although it was set as
        // both kinds.
        Assert.Equal((0, "three", 1), (s.GetInt("Mixed"), s.GetString("Mixed"), s.Count - 1));
        // Goes back to an integer before saving, so the reload also shows that the replaced text
        // did not reach the file.
        s.SetInt("Mixed", 7);
        s.Save();
        var back = new PreferenceStore(dir.Path);
        Assert.Equal((7, ""), (back.GetInt("Mixed"), back.GetString("Mixed")));
    }

    /// <summary>
    /// The moments at which pending changes must reach the file. It is public because a public
    /// theory method takes it as a parameter.
    /// </summary>
    public enum Trigger { ExplicitSave, SceneChange, Quit, FocusLost }

    [Theory]
    [InlineData(Trigger.FocusLost)]
    [InlineData(Trigger.ExplicitSave)]
    [InlineData(Trigger.SceneChange)]
    [InlineData(Trigger.Quit)]
    public void Changes_reach_the_file_on_an_explicit_save_a_scene_change_a_lost_focus_and_quit(Trigger trigger)
    {
        using var dir = new TempFolder();
        var f = new EngineFixture(c => { c.AddScene("MainMenu", () => { }); c.AddScene("Arena", () => { }); }, prefsDir: dir.Path);
        try
        {
            f.Start();
            Prefs.SetInt("PlayerCoins", 1500);
            f.Step(5);
            // A second store on the same folder sees what is on disk, whereas Prefs would answer
            // from memory. Five frames with an unsaved change must not write it.
            Assert.False(new PreferenceStore(dir.Path).HasKey("PlayerCoins"), "not written before one of those moments");
            switch (trigger)
            {
                case Trigger.ExplicitSave: Prefs.Save(); break;
                // The step gives the requested scene change a frame to happen in before the file
                // is checked.
                case Trigger.SceneChange: SceneManager.LoadScene("Arena"); f.Step(); break;
                // The finally block disposes the fixture again in this case, so Dispose has to
                // accept a second call.
                case Trigger.Quit: f.Dispose(); break;
                case Trigger.FocusLost: f.Runtime.App.Focused = false; break;
            }
            Assert.Equal(1500, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// Each row is a name for the failure message and the file's content. The last two rows are
    /// well-formed JSON that is refused all the same: one nests 200 arrays inside an object, the
    /// other is padded with 50 &lt;&lt; 20 = 52,428,800 spaces around a single readable value.
    /// </summary>
    public static TheoryData<string, string> WholeFilesSetAside() => new()
    {
        { "empty", "" },
        { "truncated", "{\"version\":1,\"ints\":{\"PlayerCoins\":50" },
        { "garbage", "\u0000\u0000\u0000\u0000" },
        { "not JSON", "coins = 5000" },
        { "wrong root", "[1, 2]" },
        { "deep nesting", "{\"x\":" + new string('[', 200) + new string(']', 200) + "}" },
        { "50 MB", "{\"ints\":{\"PlayerCoins\":5000}" + new string(' ', 50 << 20) + "}" },
    };

    [Theory]
    [MemberData(nameof(WholeFilesSetAside))]
    public void A_file_that_is_not_a_store_at_all_is_moved_aside_whole_and_the_player_told(string name, string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new MemoryLogSink();

        var s = Reload(dir.Path, log);
        Assert.True(s.Count == 0, name);
        // Single also fails on a second backup, so one bad file must give exactly one copy.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was, for whoever wants it back
        Assert.Equal(aside, s.BackupPath);
        Assert.Contains(aside, s.Notice, StringComparison.Ordinal);
        // The file is moved and not copied, which leaves the name free for the save below to start
        // a new store.
        Assert.False(File.Exists(path));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside to " + aside, StringComparison.Ordinal));

        s.SetInt("PlayerCoins", 10);
        Assert.True(s.Save());
        Assert.Equal(10, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
    }

    /// <summary>
    /// Rows with nothing dropped are odd but fully readable, and must cause neither a backup nor a
    /// notice. When a key appears twice, one value wins and the key is still reported as dropped:
    /// text beats integer for Mixed, and the later section wins for CarIndex, 2 over 1. The value
    /// 3000000000 is dropped because an int ends at 2147483647. The dropped names must stand in the
    /// order the store reports them, as they are compared as one joined string.
    /// </summary>
    public static TheoryData<string, string, string, string, string> DamagedFiles() => new()
    {
        // name, file, what loads ("key=value" for ints, "key='text'" for strings), what is dropped, what the next save keeps besides
        { "byte-order mark", "\uFEFF{\"ints\":{\"PlayerCoins\":5000,\"OwnedCarIndex3\":1}}", "OwnedCarIndex3=1 PlayerCoins=5000", "", "" },
        { "comments and trailing commas", "{ // by hand\n\"ints\":{\"PlayerCoins\":5000, /* rich */ },\"strings\":{\"SceneIndex\":\"Arena\",},}", "PlayerCoins=5000 SceneIndex='Arena'", "", "" },
        { "whole numbers written otherwise", "{\"ints\":{\"A\":5000.0,\"B\":5e3,\"C\":\"5000\",\"D\":-2147483648}}", "A=5000 B=5000 C=5000 D=-2147483648", "", "" },
        { "too large for 32 bits", "{\"ints\":{\"PlayerCoins\":3000000000,\"CarIndex\":3}}", "CarIndex=3", "PlayerCoins", "" },
        { "not whole numbers", "{\"ints\":{\"PlayerCoins\":1.5,\"Volume\":\"loud\",\"X\":null,\"Y\":{},\"CarIndex\":3}}", "CarIndex=3", "PlayerCoins Volume X Y", "" },
        { "a number under the texts", "{\"ints\":{\"CarIndex\":3},\"strings\":{\"SceneIndex\":3,\"Name\":\"x\"}}", "CarIndex=3 Name='x'", "SceneIndex", "" },
        { "the same key in both sections", "{\"ints\":{\"Mixed\":7},\"strings\":{\"Mixed\":\"seven\"}}", "Mixed='seven'", "Mixed", "" },
        { "two sections of integers", "{\"ints\":{\"PlayerCoins\":5000,\"CarIndex\":1},\"ints\":{\"CarIndex\":2}}", "CarIndex=2 PlayerCoins=5000", "CarIndex", "" },
        { "a section that is not one", "{\"ints\":[1,2],\"strings\":{\"SceneIndex\":\"Arena\"}}", "SceneIndex='Arena'", "ints", "" },
        { "unknown sections and a newer version", "{\"version\":99,\"ints\":{\"PlayerCoins\":5},\"garage\":{\"paint\":[1,2]},\"note\":\"hi\"}", "PlayerCoins=5", "", "\"version\": 99|\"garage\": {|\"note\": \"hi\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_keeps_what_it_can_read_sets_the_rest_aside_and_the_next_save_writes_it_back(
        string name, string content, string loads, string dropped, string kept)
    {
        using var dir = new TempFolder();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new MemoryLogSink();

        var s = Reload(dir.Path, log);
        // Asks for text first, with a fallback that no row stores, and reads the key as an integer
        // when that fallback comes back. CarIndex holding 3 gives CarIndex=3, and Name holding x
        // gives Name='x', the same form as the loads column.
        string Value(string key) => s.GetString(key, "\0") is var t && t != "\0" ? $"{key}='{t}'" : $"{key}={s.GetInt(key)}";
        // The keys are cut out of the loads column at spaces and equals signs, so values in the
        // table must contain no spaces.
        var keys = loads.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => k.Split('=')[0]).ToList();
        Assert.Equal(loads, string.Join(" ", keys.Select(Value)));
        // Comparing the counts catches keys that were loaded but are not listed in the row, which
        // the string comparison above cannot see.
        Assert.True(keys.Count == s.Count, name);
        // Each dropped entry is a message that carries the name in its first pair of double
        // quotes, and splitting at the quotes puts that name at index 1.
        Assert.Equal(dropped, string.Join(" ", s.Dropped.Select(d => d.Split('"')[1])));
        Assert.True(File.Exists(path), "the file stays where it is");
        var backups = Directory.GetFiles(dir.Path, "prefs.json.broken-*");
        if (dropped.Length == 0)
        {
            Assert.Empty(backups);
            Assert.Null(s.Notice);
        }
        else
        {
            // Here the backup is a copy, since the damaged file also stays in place until the next
            // save.
            Assert.Equal(content, File.ReadAllText(Assert.Single(backups)));
            Assert.Contains(backups[0], s.Notice, StringComparison.Ordinal);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("dropped", StringComparison.Ordinal));
        }

        // The new key gives the store a change to write. It does not disturb the comparison after
        // the reload, which looks up only the keys from the row.
        s.SetInt("Fresh", 1);
        Assert.True(s.Save());
        var written = File.ReadAllText(path);
        // The fragments have a space after the colon that the input lacks, so they match the text
        // as the store writes it and not the bytes it read.
        foreach (var fragment in kept.Split('|', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(fragment, written, StringComparison.Ordinal);
        var back = new PreferenceStore(dir.Path);
        Assert.Equal(loads, string.Join(" ", keys.Select(k => back.GetString(k, "\0") is var t && t != "\0" ? $"{k}='{t}'" : $"{k}={back.GetInt(k)}")));
        // The saved file must load without loss, or the player would be told about the same damage
        // at each start.
        Assert.Null(back.Notice);
    }

    /// <summary>
    /// Covers the four outcomes of applying kinds. The text 5000 wanted as an integer is converted,
    /// the text lots cannot be and is dropped, the integer 4 wanted as text is dropped, and
    /// Nickname stays the text 7 although it would parse as a number.
    /// </summary>
    [Fact]
    public void The_game_says_which_kind_a_key_holds_and_a_key_in_the_wrong_section_is_read_as_that_kind_when_it_can_be()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PreferenceStore.FileName),
            "{\"ints\":{\"SceneIndex\":4,\"CarIndex\":2},\"strings\":{\"PlayerCoins\":\"5000\",\"GamePlayCount\":\"lots\",\"Nickname\":\"7\"}}");
        var s = new PreferenceStore(dir.Path);
        // The file is well formed, so loading alone reports nothing; the mismatches appear only
        // once the kinds are applied.
        Assert.Null(s.Notice);
        s.ApplyKinds(key => key switch { "SceneIndex" or "Nickname" => PreferenceKind.String, "Nickname2" => null, _ => PreferenceKind.Int });

        Assert.Equal((5000, "", 2, "7"), (s.GetInt("PlayerCoins"), s.GetString("PlayerCoins"), s.GetInt("CarIndex"), s.GetString("Nickname")));
        Assert.False(s.HasKey("GamePlayCount"));
        Assert.False(s.HasKey("SceneIndex"));
        // Sorted, so the test does not depend on the order in which the keys were checked.
        Assert.Equal(new[] { "GamePlayCount", "SceneIndex" }, s.Dropped.Select(d => d.Split('"')[1]).Order());
        Assert.NotNull(s.BackupPath);
        Assert.Contains("4", File.ReadAllText(s.BackupPath!), StringComparison.Ordinal);
        Assert.True(s.IsDirty); // the converted value is written back at the next save
    }

    [Fact]
    public void A_second_broken_file_does_not_replace_the_first_one_set_aside()
    {
        using var dir = new TempFolder();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, "first");
        // The store is created only for its side effect: loading moves the unreadable file aside,
        // which frees the name for the second one.
        _ = new PreferenceStore(dir.Path);
        File.WriteAllText(path, "second");
        _ = new PreferenceStore(dir.Path);
        // Both backups may be made within the same instant, so their names must still differ. The
        // contents are sorted because a directory listing promises no order.
        var kept = Directory.GetFiles(dir.Path, "prefs.json.broken-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void An_unwritable_folder_leaves_the_game_running_with_one_warning()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The path runs through an ordinary file, so the folder cannot be created, whatever rights
        // the test runs with.
        var prefsDir = Path.Combine(blocker, "fennrack");
        using var f = new EngineFixture(c => { c.AddScene("MainMenu", () => { }); c.AddScene("Arena", () => { }); }, prefsDir: prefsDir);
        f.Start();
        Prefs.SetInt("PlayerCoins", 3);
        Prefs.Save();
        SceneManager.LoadScene("Arena");
        f.Step(3);
        Prefs.SetInt("PlayerCoins", 4);
        SceneManager.LoadScene("MainMenu");
        f.Step(3);

        Assert.Equal("MainMenu", SceneManager.GetActiveScene().Name);
        Assert.Equal(4, Prefs.GetInt("PlayerCoins")); // still kept in memory
        // One explicit save and two scene changes all meet the same failure, yet just one warning
        // may be logged.
        var warning = Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("could not be saved", warning.Text, StringComparison.Ordinal);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_file_that_cannot_be_read_at_start_is_never_overwritten()
    {
        using var dir = new TempFolder();
        var path = dir.File(PreferenceStore.FileName);
        var good = new PreferenceStore(dir.Path);
        good.SetInt("PlayerCoins", 123456);
        good.Save();
        var bytes = File.ReadAllBytes(path);

        var log = new MemoryLogSink();
        PreferenceStore s;
        // The lock is held only while the store loads and is released before anything is saved.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // another program holds it
            s = Reload(dir.Path, log);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read", StringComparison.Ordinal));
        Assert.Equal(0, s.GetInt("PlayerCoins"));
        s.SetInt("PlayerCoins", 0);
        // The file is free again by now, so the refusal must come from the store remembering its
        // failed load. Writing here would replace 123456 with 0.
        Assert.False(s.Save());
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(123456, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
    }
}
