using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;

namespace Tarmac.Game.Garage;

/// <summary>
/// A second orbit camera, on the camera object, run after all per-frame updates: the primary button drags it round
/// <see cref="targetObject"/>, the wheel (or the middle button with left Alt and left Control held) zooms, and after
/// <see cref="rotateOnOff"/> of idle time it starts turning by itself, easing in. Its increments are per frame
/// (0.02 each), so turning and zoom follow the frame rate: with the defaults the automatic turning begins on the
/// 51st frame without a drag and reaches 0.2° a frame about 790 frames later.
/// <para>Angles keep the showroom's sense, as in <see cref="DragMouseOrbitAutomated"/>: positive pitch looks down,
/// and they enter the engine's right-handed rotation negated. <see cref="Init"/> takes the yaw and pitch from the
/// camera with their signs, so a camera turned left of the world's forward, or looking up, keeps its view when
/// the orbit starts (unsigned angles would swing it to the mirrored side).</para>
/// <para>The right stick (and W, A, S, D; the arrows, the d-pad and the left stick move the panels' focus) drags, the triggers zoom.</para>
/// </summary>
public class CameraRotate : Behaviour
{
    /// <summary>The name of the target made at set-up when none is given.</summary>
    public const string CamTargetName = "Cam Target";

    public Transform? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f, minDistance = 0.6f;
    public float xSpeed = 200f, ySpeed = 200f;
    public int yMinLimit = -80, yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float zoomDampening = 5f;
    public float rotateOnOff = 1f;
    private float xDeg, yDeg;
    private float currentDistance, desiredDistance;
    private Quaternion currentRotation, desiredRotation, rotation;
    private Vector3 position;
    private float idleTimer, idleSmooth;

    /// <summary>Degrees per second of yaw and pitch at full deflection of the right stick (or W, A, S, D held).</summary>
    public float padYawSpeed = 90f, padPitchSpeed = 60f;

    /// <summary>Share of the distance per second zoomed at a full trigger or left-stick deflection.</summary>
    public float padZoomRate = 1f;

    private InputSystem? input;

    public float XDeg => xDeg;

    public float YDeg => yDeg;

    public float IdleTimer => idleTimer;

    public float IdleSmooth => idleSmooth;

    public float CurrentDistance => currentDistance;

    public float DesiredDistance => desiredDistance;

    protected override void OnEnable() => Init();

    protected override void Start() => Init();

    /// <summary>Takes the orbit's angles, distance and target from the camera as it is now.</summary>
    public void Init()
    {
        var t = Transform;
        if (targetObject == null || !Live.Is(targetObject.GameObject))
        {
            var go = new GameObject(Engine, CamTargetName);
            go.Transform.Position = t.Position + t.Forward * averageDistance;
            targetObject = go.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        rotation = currentRotation = desiredRotation = t.Rotation;
        DragMouseOrbitAutomated.AnglesOf(t.Forward, out yDeg, out xDeg);
        position = targetObject.Position - (Vector3.Transform(-Vector3.UnitZ, rotation) * currentDistance + targetOffset);
    }

    /// <summary>If a &lt; −360 add 360; then if a &gt; 360 subtract 360; then clamp to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max) => DragMouseOrbitAutomated.ClampAngle(angle, min, max);

    protected override void LateUpdate()
    {
        if (targetObject == null) return;
        var inp = input ??= InputSystem.Of(Engine);
        var t = Transform;
        float dt = Time.DeltaTime;

        var stick = inp.RightStick;
        float sx = stick.X, sy = stick.Y;
        if (inp.GetKey(Key.D)) sx = 1f;
        else if (inp.GetKey(Key.A)) sx = -1f;
        if (inp.GetKey(Key.W)) sy = 1f;
        else if (inp.GetKey(Key.S)) sy = -1f;

        if (inp.GetPointerButton(PointerButton.Middle) && inp.GetKey(Key.LeftAlt) && inp.GetKey(Key.LeftControl))
        {
            desiredDistance += MathF.Abs(desiredDistance) * (inp.GetAxis("Mouse Y") * -0.02f * zoomSpeed * 0.125f);
        }
        else if (inp.GetPointerButton(PointerButton.Left) || sx != 0f || sy != 0f)
        {
            bool held = inp.GetPointerButton(PointerButton.Left);
            float mouseX = held ? inp.GetAxis("Mouse X") : 0f, mouseY = held ? inp.GetAxis("Mouse Y") : 0f;
            xDeg += mouseX * xSpeed * 0.02f + sx * padYawSpeed * dt;
            yDeg = ClampAngle(yDeg - mouseY * ySpeed * 0.02f - sy * padPitchSpeed * dt, yMinLimit, yMaxLimit);
            desiredRotation = DragMouseOrbitAutomated.OrbitRotation(yDeg, xDeg);
            currentRotation = t.Rotation;
            rotation = Quaternion.Lerp(currentRotation, desiredRotation, 0.02f * zoomDampening);
            t.Rotation = rotation;
            idleTimer = 0f;
            idleSmooth = 0f;
        }
        else
        {
            idleTimer += 0.02f;
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                idleSmooth = Math.Clamp(idleSmooth + (idleSmooth + 0.02f) * 0.005f, 0f, 1f);
                xDeg += xSpeed * 0.001f * idleSmooth;
            }
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = DragMouseOrbitAutomated.OrbitRotation(yDeg, xDeg);
            currentRotation = t.Rotation;
            rotation = Quaternion.Slerp(currentRotation, desiredRotation, Math.Clamp(0.02f * zoomDampening * 2f, 0f, 1f));
            t.Rotation = rotation;
        }

        float zoomIn = inp.GetGamepadAxis(GamepadAxis.RightTrigger) - inp.GetGamepadAxis(GamepadAxis.LeftTrigger);
        float magnitude = MathF.Abs(desiredDistance);
        desiredDistance = Math.Clamp(
            desiredDistance - inp.GetAxis("Mouse ScrollWheel") * 0.02f * zoomSpeed * magnitude - zoomIn * padZoomRate * dt * magnitude,
            minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * Math.Clamp(0.02f * zoomDampening, 0f, 1f);
        position = targetObject.Position - (Vector3.Transform(-Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        t.Position = position;
    }
}
