using Fennrack.Engine.Core;

namespace Fennrack.Engine.Scenes;

/// <summary>Scenes by name and build index, and templates by resource path: the content a runtime can build.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action Build)> _scenes = new();
    private readonly Dictionary<string, Func<GameObject>> _templates = new(StringComparer.Ordinal);

    /// <summary>Adds a scene at the next build index; <paramref name="build"/> creates its objects.</summary>
    public SceneCatalog AddScene(string name, Action build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is registered twice");
        _scenes.Add((name, build));
        return this;
    }

    /// <summary>Registers a template builder under a resource path ("PlayerVehicles/Name").</summary>
    public SceneCatalog AddTemplate(string path, Func<GameObject> build)
    {
        _templates[path] = build;
        return this;
    }

    public int SceneCount => _scenes.Count;
    public string SceneName(int index) => _scenes[index].Name;
    public IEnumerable<string> SceneNames => _scenes.Select(s => s.Name);
    public IEnumerable<string> TemplatePaths => _templates.Keys;
    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);
    internal Action Builder(int index) => _scenes[index].Build;
    internal bool TryTemplate(string path, out Func<GameObject> build) => _templates.TryGetValue(path, out build!);
}

/// <summary>A loaded scene.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public override string ToString() => Name;
}
