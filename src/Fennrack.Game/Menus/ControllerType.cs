using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Menus;

/// <summary>A steering button (keys, or the mouse where a phone would tilt): stores the method, tells a running car, lights up when chosen.</summary>
public sealed class ControllerType : Behaviour
{
    public enum controllerType { keypad = 0, accelerometer = 1 }

    public controllerType _controllerType;
    public Sprite? enabledTexture;
    public Sprite? defaultTexture;
    public Image? sprite;

    protected override void Awake()
    {
        sprite = GetComponent<Image>();
        defaultTexture = sprite?.Sprite;
        if (Prefs.GetInt("DefaultController") != 1)
        {
            // A desktop starts on the keys: steering by the mouse is the player's choice.
            Prefs.SetInt("DefaultController", 1);
            Prefs.SetInt("ControllerType", (int)controllerType.keypad);
        }
    }

    public void Check()
    {
        var player = GameObject.FindWithTag("Player");
        if (_controllerType == controllerType.keypad)
        {
            Prefs.SetInt("ControllerType", 0);
            player?.SendMessage("DisableAccelerometer", false);
        }
        else if (_controllerType == controllerType.accelerometer)
        {
            Prefs.SetInt("ControllerType", 1);
            player?.SendMessage("EnableAccelerometer", false);
        }
    }

    protected override void Update()
    {
        if (sprite is null) return;
        int stored = Prefs.GetInt("ControllerType");
        if (stored != 0 && stored != 1) return;
        bool mine = stored == (int)_controllerType;
        var wanted = mine ? enabledTexture : defaultTexture;
        if (!ReferenceEquals(sprite.Sprite, wanted)) sprite.Sprite = wanted;
    }
}
