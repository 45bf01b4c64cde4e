/*
 * Turns mouse movement into two clamped angles at each fixed step while freeCam is on, and zeroes
 * both while it is off; nothing here rotates the transform itself.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Vehicle;

/// <summary>Free-look angles from the mouse, kept within limits; a free view may apply them.</summary>
public sealed class MouseLook : Behaviour
{
    public bool freeCam;
    public float sensitivityX = 1f;
    public float sensitivityY = 1f;
    public float minimumX = -30f;
    public float maximumX = 30f;
    public float minimumY = -30f;
    public float maximumY = 30f;
    public float rotationX;
    public float rotationY;

    protected override void FixedUpdate()
    {
        if (!freeCam)
        {
            rotationX = 0f;
            rotationY = 0f;
            return;
        }
        float heading = Transform.LocalEulerAngles.Y;
        // Folds 0..360 into -180..180 so the clamp below works on signed angles: 350 becomes -10,
        // where unfolded it would be pinned at maximumX.
        if (heading >= 180f) heading -= 360f;
        float step = MathF.Min(1f, 5f * Time.DeltaTime);
        rotationX = MathUtil.Clamp(MathUtil.LerpUnclamped(rotationX, heading + Input.GetAxis("Mouse X") * sensitivityX, step), minimumX, maximumX);
        rotationY = MathUtil.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
    }
}
