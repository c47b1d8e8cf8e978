using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Garage;

/// <summary>
/// Sets up the garage camera round the car that stands at the showroom's spawn point: the orbit
/// (<see cref="DragMouseOrbitAutomated"/>) and the glide to the panels' viewpoints (<see cref="LerpCamera"/>), both
/// on the camera object.
/// <para>One camera, two movers that take turns. The glide does not move the camera itself: it moves the
/// "CameraGlide" object, which rides with the camera while the orbit has it. Opening a panel
/// (<see cref="LerpCamera.StartCamLerp"/>) hands the camera to the glide: each frame, after the glide's move, the
/// orbit puts the camera on the glided point, facing the car, and takes its angles and distance from there. When
/// the glide arrives, or the player presses outside the panels, scrolls, or uses a stick or one of W, A, S, D, the orbit
/// carries on from exactly that view. So a glide is smooth and visible, a drag or a zoom always works, and the two
/// never write the camera in the same moment. The slow automatic turning runs at the initial view (the main
/// panel) only; at a customization panel's view the car holds still until dragged.</para>
/// <para>The seven viewpoints look at the car's middle from its left side: 0 the
/// front three-quarter view, 1 paint (the whole side), 2 decals (square to the doors), 3 rims (low, the front wheel
/// nearest), 4 smoke (low behind, the rear wheels), 5 spoiler (above the boot), 6 roof skooper (high over the
/// roof). All lie on the car's left, more than a metre out from its side, so no straight glide between two of them
/// passes through the car.</para>
/// <para>The orbit keeps at least <see cref="DistanceMin"/> from the car's middle (outside a car of about 4.5 m),
/// its pitch between <see cref="PitchMin"/> and <see cref="PitchMax"/>, and its height at least
/// <see cref="MinimumHeightAboveFloor"/> over the floor; static scenery on any layer (the showroom's floor and walls)
/// pulls it in, the car never does.</para>
/// </summary>
public static class ShowroomCameras
{
    public const string PivotName = "CameraPivot";
    public const string GlideName = "CameraGlide";
    public const string ViewpointsName = "CameraViewpoints";

    /// <summary>Height of the orbit's centre over the spawn point: the middle of a car about 1.4 m high.</summary>
    public const float PivotHeight = 0.65f;

    public const float MinimumHeightAboveFloor = 0.35f;
    public const float DistanceMin = 3f, DistanceMax = 9f;
    public const float PitchMin = -10f, PitchMax = 80f;

    /// <summary>
    /// Drag sensitivity. The pointer axis reads 0.1 a pixel and a drag's turn coasts on to about 25 times a step's
    /// push, so 24 turns the view about 1.2° a pixel dragged; the automatic turning settles near 14° a second at
    /// the initial view's 5 m.
    /// </summary>
    public const float YawSpeed = 24f, PitchSpeed = 12f;

    /// <summary>
    /// The viewpoints in glide order (0 to 6): their object names (the glider's field names), the view's yaw and
    /// pitch in degrees as the orbit counts them (yaw 0 looks at the car's tail from behind, 90 at its left side,
    /// 180 at its nose; positive pitch looks down) and the distance from the orbit's centre in metres.
    /// </summary>
    public static readonly (string Name, float Yaw, float Pitch, float Distance)[] Views =
    {
        ("initialPosition", 140f, 14f, 5f),
        ("PaintPosition", 105f, 10f, 5.4f),
        ("DecalsPosition", 90f, 6f, 4f),
        ("RimPosition", 128f, 2f, 3.3f),
        ("SmokePosition", 30f, 4f, 4.6f),
        ("SpoilerPosition", 15f, 20f, 5.4f),
        ("RoofSpookPosition", 120f, 48f, 5f),
    };

    /// <summary>
    /// Adds the orbit and the glide to <paramref name="camera"/> round a car standing at <paramref name="target"/>
    /// (facing its forward), makes the orbit's centre, the glided object and the seven viewpoints, puts the camera
    /// at the initial view, and returns the glide.
    /// </summary>
    public static LerpCamera AddTo(GameObject camera, Transform target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        var engine = camera.Engine;
        var floor = target.Position;
        var facing = target.Rotation;

        // Own objects rather than children of the spawn point, so nothing that clears the spawn point takes them.
        var pivot = new GameObject(engine, PivotName);
        pivot.Transform.Position = floor + Vector3.Transform(new Vector3(0f, PivotHeight, 0f), facing);

        var holder = new GameObject(engine, ViewpointsName);
        holder.Transform.SetPositionAndRotation(pivot.Transform.Position, facing);
        var views = new Transform[Views.Length];
        for (int i = 0; i < Views.Length; i++)
        {
            var v = Views[i];
            var go = new GameObject(engine, v.Name, holder.Transform);
            go.Transform.LocalPosition = ViewOffset(v.Yaw, v.Pitch, v.Distance);
            views[i] = go.Transform;
        }

        var start = views[0].Position;
        camera.Transform.Position = start;
        camera.Transform.LookAt(pivot.Transform.Position);

        var glide = new GameObject(engine, GlideName);
        glide.Transform.Position = start;

        var orbit = camera.AddComponent(new DragMouseOrbitAutomated
        {
            target = pivot.Transform,
            distance = Views[0].Distance,
            xSpeed = YawSpeed,
            ySpeed = PitchSpeed,
            yMinLimit = PitchMin,
            yMaxLimit = PitchMax,
            distanceMin = DistanceMin,
            distanceMax = DistanceMax,
            Layermask = PhysicsWorld.AllLayers,
            minimumHeight = floor.Y + MinimumHeightAboveFloor,
        });

        return camera.AddComponent(new LerpCamera
        {
            Camera = glide.Transform,
            initialPosition = views[0],
            PaintPosition = views[1],
            DecalsPosition = views[2],
            RimPosition = views[3],
            SmokePosition = views[4],
            SpoilerPosition = views[5],
            RoofSpookPosition = views[6],
            Orbit = orbit,
        });
    }

    /// <summary>Where a view of this yaw, pitch and distance stands, from the orbit's centre (the car facing −Z).</summary>
    public static Vector3 ViewOffset(float yaw, float pitch, float distance) =>
        Vector3.Transform(Vector3.UnitZ, DragMouseOrbitAutomated.OrbitRotation(pitch, yaw)) * distance;
}
