using Fennrack.Engine.Core;

namespace Fennrack.Engine.Tests.Support;

/// <summary>Writes every hook it receives to a shared list, as "id.Hook".</summary>
internal class Recorder : Behaviour
{
    // AddComponent on a live object awakens before it returns, so the log and id are handed over through the constructor.
    [ThreadStatic] private static (List<string> Log, string Id)? _next;

    public List<string> log;
    public string id;

    public Recorder()
    {
        (log, id) = _next ?? (new List<string>(), "");
        _next = null;
    }

    protected override void Awake() => log.Add($"{id}.Awake");
    protected override void OnEnable() => log.Add($"{id}.OnEnable");
    protected override void Start() => log.Add($"{id}.Start");
    protected override void FixedUpdate() => log.Add($"{id}.FixedUpdate");
    protected override void Update() => log.Add($"{id}.Update");
    protected override void LateUpdate() => log.Add($"{id}.LateUpdate");
    protected override void OnDisable() => log.Add($"{id}.OnDisable");
    protected override void OnDestroy() => log.Add($"{id}.OnDestroy");

    public static Recorder On(GameObject go, string id, List<string> log)
    {
        _next = (log, id);
        return go.AddComponent<Recorder>();
    }
}
