using Fennrack.Engine.Core;
using Fennrack.Engine.Scenes;

namespace Fennrack.Content;

/// <summary>A piece of content (scenes, templates) that registers itself; found by reflection so modules never share a list.</summary>
public interface IContentModule
{
    void Register(ContentBuilder content);
}

/// <summary>Collects scenes with their build order and templates from every module.</summary>
public sealed class ContentBuilder
{
    internal readonly List<(int Order, string Name, Action Build)> Scenes = new();
    internal readonly List<(string Path, Func<GameObject> Build)> Templates = new();

    /// <summary>Adds a scene; build indices follow <paramref name="order"/> (the main menu is 0), then the name.</summary>
    public void Scene(string name, int order, Action build) => Scenes.Add((order, name, build));
    public void Template(string path, Func<GameObject> build) => Templates.Add((path, build));
}

public static class ContentCatalog
{
    public const string MainMenu = "MainMenu";
    /// <summary>Roster indices the showroom keeps out of the arena.</summary>
    public static IReadOnlyList<int> ArenaForbiddenCars => Menu.MainMenuScene.ArenaForbidden;

    /// <summary>The whole game's scenes and templates.</summary>
    public static SceneCatalog Build()
    {
        var builder = new ContentBuilder();
        var modules = typeof(ContentCatalog).Assembly.GetTypes()
            .Where(t => typeof(IContentModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in modules) ((IContentModule)Activator.CreateInstance(t)!).Register(builder);
        var catalog = new SceneCatalog();
        foreach (var s in builder.Scenes.OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal))
            catalog.AddScene(s.Name, s.Build);
        foreach (var (path, build) in builder.Templates) catalog.AddTemplate(path, build);
        return catalog;
    }
}
