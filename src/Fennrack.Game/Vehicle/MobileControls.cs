using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// A pedal or arrow on the gameplay canvas: how far it is held, ramping toward 1 while pressed and back to 0
/// when released, so a tap gives a soft touch of throttle rather than a jolt.
/// </summary>
public sealed class VelmarUIButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float input;
    public float sensitivity = 5f;
    public bool pressing;

    public void OnPointerDown(PointerEventData e) => pressing = true;
    public void OnPointerUp(PointerEventData e) => pressing = false;

    protected override void Update()
    {
        float target = pressing ? 1f : 0f;
        input = MathUtil.Clamp01(MathUtil.MoveTowards(input, target, sensitivity * Time.DeltaTime));
    }
}

/// <summary>The scene's on-screen driving controls, one object a slot; the car finds them at start.</summary>
public sealed class VelmarMobileButtons : Behaviour
{
    public GameObject? gasButton;
    public GameObject? brakeButton;
    public GameObject? leftButton;
    public GameObject? rightButton;
    public GameObject? handbrakeButton;
    public GameObject? boostButton;
}

/// <summary>Values the car writes for a dashboard display to show, and the two needles it turns.</summary>
public abstract class VelmarDashboardInputs : Behaviour
{
    public float RPM;
    public float KMH;
    public float Gear;
    public Transform? RPMNeedle;
    public Transform? KMHNeedle;

    /// <summary>Fills unset needles from children named "RPMNeedle" and "KMHNeedle".</summary>
    public void GetNeedles()
    {
        RPMNeedle ??= Transform.FindDeep("RPMNeedle");
        KMHNeedle ??= Transform.FindDeep("KMHNeedle");
    }
}

/// <summary>Dashboard holder of the canvas control kit.</summary>
public sealed class VelmarUIDashboardInputs : VelmarDashboardInputs
{
}

/// <summary>Dashboard holder of the alternative control kit.</summary>
public sealed class VelmarNGUIDashboardInputs : VelmarDashboardInputs
{
}
