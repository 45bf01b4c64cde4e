using Fennrack.Engine.Core;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Extras;

/// <summary>Sits on the helicopter's exhaust and knows its flight controller.</summary>
public sealed class ExhaustGasses : Behaviour
{
    public VelmarHelicopterController? chopperScript;
    public float motorInput;

    protected override void Start() => chopperScript = GetComponent<VelmarHelicopterController>();
}
