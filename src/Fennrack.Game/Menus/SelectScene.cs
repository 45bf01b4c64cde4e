using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>A scene button: clicking it stores the scene name it carries as the chosen scene.</summary>
public sealed class SelectScene : Behaviour
{
    public string sceneName = "Scene Name";

    [NonSerialized] private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    private void OnClick() => MenuHandlerMainMenu.Instance?.SelectScene(sceneName);
}
