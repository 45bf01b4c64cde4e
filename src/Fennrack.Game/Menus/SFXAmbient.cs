using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Menus;

/// <summary>Night ambience: a wolf every 100 seconds and an owl every 140 seconds of game time.</summary>
public sealed class SFXAmbient : Behaviour
{
    public AudioSource? wolf;
    public AudioSource? owl;

    private int _wolfSecond = -1;
    private int _owlSecond = -1;

    protected override void Update()
    {
        int t = (int)Time.GameTime;
        if (t % 100 == 0 && t != _wolfSecond)
        {
            _wolfSecond = t;
            wolf?.Play();
        }
        if (t % 140 == 0 && t != _owlSecond)
        {
            _owlSecond = t;
            owl?.Play();
        }
    }
}
