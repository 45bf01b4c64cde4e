using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class PreferenceStoreTests
{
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
        Assert.Equal(0, back.GetInt("OwnedCarIndex3", 99));
        Assert.Equal(int.MaxValue, back.GetInt("PlayerCoins"));
        Assert.Equal(int.MinValue, back.GetInt("Debt"));
        Assert.Equal("Town_Highway", back.GetString("SceneIndex"));
        Assert.Equal("Zürich ✓\nsecond line", back.GetString("Odd key \"with\" quotes"));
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
        Assert.Equal((0, "three", 1), (s.GetInt("Mixed"), s.GetString("Mixed"), s.Count - 1));
        s.SetInt("Mixed", 7);
        s.Save();
        var back = new PreferenceStore(dir.Path);
        Assert.Equal((7, ""), (back.GetInt("Mixed"), back.GetString("Mixed")));
    }

    public enum Trigger { ExplicitSave, SceneChange, Quit }

    [Theory]
    [InlineData(Trigger.ExplicitSave)]
    [InlineData(Trigger.SceneChange)]
    [InlineData(Trigger.Quit)]
    public void Changes_reach_the_file_on_an_explicit_save_a_scene_change_and_quit(Trigger trigger)
    {
        using var dir = new TempFolder();
        var f = new EngineFixture(c => { c.AddScene("MainMenu", () => { }); c.AddScene("Arena", () => { }); }, prefsDir: dir.Path);
        try
        {
            f.Start();
            Prefs.SetInt("PlayerCoins", 1500);
            f.Step(5);
            Assert.False(new PreferenceStore(dir.Path).HasKey("PlayerCoins"), "not written before one of the three moments");
            switch (trigger)
            {
                case Trigger.ExplicitSave: Prefs.Save(); break;
                case Trigger.SceneChange: SceneManager.LoadScene("Arena"); f.Step(); break;
                case Trigger.Quit: f.Dispose(); break;
            }
            Assert.Equal(1500, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
        }
        finally { f.Dispose(); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"PlayerCoins\": \"many\"}}")]
    [InlineData("{\"ints\": {\"PlayerCoins\": 1.5}}")]
    [InlineData("{\"ints\": {\"PlayerCoins\": 99999999999}}")]
    [InlineData("{\"ints\": {\"PlayerCoins\": null}}")]
    [InlineData("{\"ints\": [], \"strings\": {}}")]
    [InlineData("{\"strings\": {\"SceneIndex\": 3}}")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    public void A_file_that_cannot_be_parsed_is_moved_aside_reported_and_the_game_starts_on_defaults(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new MemoryLogSink();

        var s = Reload(dir.Path, log);
        Assert.Equal(0, s.Count);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was, for whoever wants it back
        Assert.False(File.Exists(path));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside to " + aside, StringComparison.Ordinal));

        s.SetInt("PlayerCoins", 10);
        Assert.True(s.Save());
        Assert.Equal(10, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
    }

    [Fact]
    public void A_second_broken_file_does_not_replace_the_first_one_set_aside()
    {
        using var dir = new TempFolder();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, "first");
        _ = new PreferenceStore(dir.Path);
        File.WriteAllText(path, "second");
        _ = new PreferenceStore(dir.Path);
        var kept = Directory.GetFiles(dir.Path, "prefs.json.broken-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void An_unwritable_folder_leaves_the_game_running_with_one_warning()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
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
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // another program holds it
            s = Reload(dir.Path, log);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read", StringComparison.Ordinal));
        Assert.Equal(0, s.GetInt("PlayerCoins"));
        s.SetInt("PlayerCoins", 0);
        Assert.False(s.Save());
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(123456, new PreferenceStore(dir.Path).GetInt("PlayerCoins"));
    }
}
