using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

/// <summary>
/// Glides the garage camera to the viewpoint of the open customization panel: each frame <see cref="Camera"/> moves
/// the share <see cref="CamMoveSpeed"/> × the frame's duration of the way left to the chosen viewpoint; only the
/// position changes. Idle until the first <see cref="StartCamLerp"/>, then it glides for good. Viewpoints 0 to 6 are
/// <see cref="initialPosition"/>, <see cref="PaintPosition"/>, <see cref="DecalsPosition"/>, <see cref="RimPosition"/>,
/// <see cref="SmokePosition"/>, <see cref="SpoilerPosition"/> and <see cref="RoofSpookPosition"/>; any other index
/// keeps gliding to the last one.
/// <para>With an <see cref="Orbit"/>, a new glide hands that orbit's camera to the glide until it arrives or the
/// player takes over, and the automatic turning runs at the initial view only: a panel's view holds still until
/// dragged.</para>
/// </summary>
public class LerpCamera : Behaviour
{
    /// <summary>Closer than this to its viewpoint, a glide counts as arrived (metres).</summary>
    /// <summary>The viewpoint indices <see cref="StartCamLerp"/> takes, in viewpoint order.</summary>
    public const int Initial = 0, Paint = 1, Decals = 2, Rim = 3, Smoke = 4, Spoiler = 5, RoofSkooper = 6;

    public const float ArrivedWithin = 0.01f;

    /// <summary>
    /// The registered LerpCamera of the calling thread's engine (the last one activated wins). It may point at a
    /// destroyed object until the next one registers: test it with <c>Live.Is</c>. Behaviours use <see cref="Of"/>.
    /// </summary>
    public static LerpCamera? instance
    {
        get => Engine.CurrentOrNull?.GetService<LerpCamera>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<LerpCamera>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The LerpCamera registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static LerpCamera? Of(Engine? engine) => engine?.GetService<LerpCamera>();

    public Transform? Camera;
    public Transform? initialPosition, PaintPosition, DecalsPosition, RimPosition, SmokePosition, SpoilerPosition, RoofSpookPosition;
    public float CamMoveSpeed = 2f;
    private Vector3 _Cam;
    private bool CanLerp;
    private int LerpToIndex;

    /// <summary>The orbit that gives its camera to each new glide, if any.</summary>
    public DragMouseOrbitAutomated? Orbit;

    /// <summary>The viewpoint chosen last.</summary>
    public int Index => LerpToIndex;

    public bool Gliding => CanLerp;

    /// <summary>The point glided to.</summary>
    public Vector3 Destination => _Cam;

    /// <summary>Whether <see cref="Camera"/> has reached the point glided to.</summary>
    public bool Arrived => Camera == null || Vector3.DistanceSquared(Camera.Position, _Cam) <= ArrivedWithin * ArrivedWithin;

    protected override void OnEnable() => Engine.SetService(this);

    protected override void Start()
    {
        // A viewpoint chosen before the first frame (a panel opened as the scene starts) is kept.
        if (CanLerp) return;
        LerpToIndex = 0;
        if (initialPosition != null) _Cam = initialPosition.Position;
    }

    /// <summary>Chooses viewpoint <paramref name="index"/> (0 to 6) and glides there from now on.</summary>
    public void StartCamLerp(int index)
    {
        LerpToIndex = index;
        CanLerp = true;
        // The destination at once, so a call from any point of the frame sees where the glide goes.
        var view = Viewpoint(index);
        if (view != null) _Cam = view.Position;
        if (Live.Is(Orbit))
        {
            if ((uint)index < ViewCount) Orbit!.isAuomated = index == 0;
            Orbit!.FollowGlide(this);
        }
    }

    /// <summary>The number of viewpoints.</summary>
    public const int ViewCount = 7;

    /// <summary>Viewpoint <paramref name="index"/>, or null outside 0..6.</summary>
    public Transform? Viewpoint(int index) => index switch
    {
        0 => initialPosition,
        1 => PaintPosition,
        2 => DecalsPosition,
        3 => RimPosition,
        4 => SmokePosition,
        5 => SpoilerPosition,
        6 => RoofSpookPosition,
        _ => null,
    };

    protected override void Update()
    {
        if (!CanLerp) return;
        var view = Viewpoint(LerpToIndex);
        if (view != null) _Cam = view.Position;
        if (Camera == null) return;
        var p = Camera.Position;
        Camera.Position = p + (_Cam - p) * Math.Clamp(CamMoveSpeed * Time.DeltaTime, 0f, 1f);
    }
}
