using Fennrack.Engine;

namespace Fennrack.Content.Scenes;

/// <summary>
/// Placeholder first scene until the main menu lands: a camera-less root so the loop has a scene to run.
/// </summary>
internal sealed class BootScenes : IContentModule
{
    public void Register(ContentBuilder content)
    {
        content.Scene(ContentCatalog.MainMenu, 0, () =>
        {
            _ = new GameObject("Main Menu Root");
        });
    }
}
