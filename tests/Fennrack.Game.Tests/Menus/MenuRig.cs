using System.Text.Json;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Menus;

/// <summary>
/// The main menu on the headless host. Stored keys can be set before the first frame, as an earlier session would
/// have left them; services can be replaced before anything asks for them.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public GameFixture G { get; }

    public MenuRig(DateTime? now = null, string? prefsDir = null, Action<PreferenceStore>? stored = null,
        Action<Runtime>? before = null, bool fakeCars = false, int seed = 1)
    {
        G = new GameFixture(seed: seed, prefsDir: prefsDir, now: now);
        stored?.Invoke(G.Prefs);
        if (fakeCars) FakeRoster.Register(G.Runtime.Scenes.Catalog);
        before?.Invoke(G.Runtime);
        G.Start();
        G.Step();
    }

    public static readonly DateTime Today = new(2026, 3, 14, 10, 0, 0);

    /// <summary>Stores a daily-bonus claim dated today, so the bonus panel stays away.</summary>
    public static void ClaimedToday(PreferenceStore p)
    {
        p.SetInt("BonusYear", Today.Year);
        p.SetInt("BonusMonth", Today.Month);
        p.SetInt("BonusDay", Today.Day);
        p.SetInt("DailyClaim", 1);
    }

    public MenuHandlerMainMenu Menu => MenuHandlerMainMenu.Instance!;
    public PreferenceStore Prefs => G.Prefs;
    public T Find<T>() where T : class => G.Runtime.Scenes.FindObjectOfType<T>(true)!;
    public List<T> FindAll<T>() where T : class => G.Runtime.Scenes.FindObjectsOfType<T>(true);
    public GameObject Object(string name) => G.Runtime.Scenes.Objects.First(o => !o.IsDestroyed && o.Name == name);

    /// <summary>Clicks a button by its object name as a scripted pointer would, and runs that frame.</summary>
    public void Click(string name)
    {
        G.Runtime.Input.PendingClicks.Enqueue(name);
        G.Step();
    }

    /// <summary>Holds a key for one frame.</summary>
    public void Press(KeyCode key)
    {
        G.Runtime.Input.SetScriptedKey(key, true);
        G.Step();
        G.Runtime.Input.SetScriptedKey(key, false);
        G.Step();
    }

    /// <summary>Runs <paramref name="seconds"/> of game time at the menu's time scale.</summary>
    public void RunGameSeconds(double seconds) => G.RunFor(seconds / Time.TimeScale + 0.05);

    /// <summary>Returns to the main menu as the in-run menu does (build index 0).</summary>
    public void ReturnToMenu()
    {
        G.Runtime.Scenes.LoadNow(0);
        G.Step();
    }

    public IEnumerable<JsonElement> TraceOf(string kind)
    {
        List<string> lines;
        lock (G.Trace.Lines) lines = G.Trace.Lines.ToList();
        foreach (var line in lines)
        {
            var root = JsonDocument.Parse(line).RootElement;
            if (root.GetProperty("kind").GetString() == kind) yield return root;
        }
    }

    /// <summary>Preference writes in the order they happened, as "key=value".</summary>
    public List<string> PrefWrites() => TraceOf("pref").Select(p => p.GetProperty("key").GetString() + "=" + p.GetProperty("value")).ToList();

    public List<string> ServiceCalls(string service) => TraceOf("service")
        .Where(s => s.GetProperty("service").GetString() == service)
        .Select(s => s.GetProperty("operation").GetString()!).ToList();

    public void Dispose() => G.Dispose();
}

/// <summary>Plain stand-in cars for the roster, each answering the controller's messages.</summary>
internal static class FakeRoster
{
    public static void Register(SceneCatalog catalog)
    {
        foreach (var name in Enum.GetNames<VehicleList.Vehicle_List>())
            catalog.AddTemplate(VehicleList.ResourcePrefix + name, () =>
            {
                var car = new GameObject(name) { Tag = "Player" };
                car.AddComponent<FakeController>();
                return car;
            });
    }
}

internal sealed class FakeController : Behaviour
{
    public bool canControl = true;
    public int accelerometer = -1;
    public void DisableController() => canControl = false;
    public void EnableController() => canControl = true;
    public void EnableAccelerometer() => accelerometer = 1;
    public void DisableAccelerometer() => accelerometer = 0;
}

/// <summary>A video network whose readiness and outcome the test decides.</summary>
internal sealed class FakeVideo : IOrvanoClient
{
    public bool Ready = true;
    public ShowResult Outcome = ShowResult.Finished;
    public readonly List<string> Shown = new();
    public bool IsInitialized { get; set; } = true;
    public void Initialize(string gameId) => IsInitialized = true;
    public bool IsReady(string zone) => Ready;
    public void Load(string zone) { }
    public void Show(string zone) => Shown.Add(zone);
    public void Show(string zone, Action<ShowResult> resultCallback)
    {
        Shown.Add(zone);
        resultCallback(Outcome);
    }
}
