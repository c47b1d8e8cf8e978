using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Missions;

/// <summary>
/// Builds one speed camera as a scene object of its own (so a successful pass can hide it whole): a grey pole on
/// the pavement with the camera on an arm over the kerb lane, a dot-matrix sign below it facing the oncoming
/// drivers with the reward and the required speed, the pole's collider, and the trigger volume across the whole
/// road. The camera's object stands at the pole's foot looking along the traffic it measures; the road lies to
/// its left.
/// </summary>
public static class SpeedCameraModel
{
    /// <summary>Height of the trigger volume over the road (taller than any car, so a jump over it still counts low).</summary>
    public const float TriggerHeight = 3.2f;

    /// <summary>Depth of the trigger volume along the road (metres).</summary>
    public const float TriggerDepth = 1.6f;

    /// <summary>Height of the sign's lower edge: a car passes under the part that hangs over the kerb.</summary>
    public const float SignBottom = 2.5f;

    public const float SignWidth = 3.4f, SignHeight = 1.5f;

    /// <summary>Sideways offset of the sign's centre from the pole (towards the pavement, away from the road).</summary>
    public const float SignOffset = 0.6f;

    private static readonly Color Grey = new(0.5f, 0.52f, 0.55f);
    private static readonly Color Dark = new(0.09f, 0.1f, 0.11f);
    private static readonly Color Housing = new(0.86f, 0.82f, 0.2f);
    private static readonly Color Glass = new(0.12f, 0.2f, 0.3f);
    private static readonly Color Frame = new(0.95f, 0.72f, 0.1f);

    private static readonly Material Paint = new("SpeedCamera", Color.White) { Glossiness = 0.35f };

    // The same camera everywhere: one mesh in the camera's own space.
    private static readonly Lazy<Mesh> body = new(BuildMesh);

    /// <summary>
    /// A camera whose pole stands at <paramref name="foot"/>, measuring traffic along <paramref name="travel"/>; the
    /// trigger spans <paramref name="roadWidth"/> metres from <paramref name="kerbGap"/> left of the pole.
    /// </summary>
    public static SpeedCameraTrigger Build(Engine engine, Transform parent, string name, Vector3 foot, Vector3 travel,
        float roadWidth, float kerbGap, int reward, int maxSpeed)
    {
        var dir = Vector3.Normalize(new Vector3(travel.X, 0f, travel.Z));
        var go = new GameObject(engine, name, parent);
        go.Transform.Position = foot;
        go.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);

        var model = new GameObject(engine, "SpeedCameraBody", go.Transform);
        model.AddComponent(new MeshRenderer { Mesh = body.Value, SharedMaterial = Paint });

        var pole = new GameObject(engine, "SpeedCameraPole", go.Transform) { Tag = CityTags.Untagged };
        pole.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 5.2f, 0.3f);

        // The lines face the drivers (local +Z, against the travel).
        SpeedCameraSignText Line(string lineName, float y, float maxPitch)
        {
            var l = new GameObject(engine, lineName, go.Transform);
            l.Transform.LocalPosition = new Vector3(SignOffset, y, 0.3f);
            return l.AddComponent(new SpeedCameraSignText { Width = SignWidth - 0.35f, MaxDotPitch = maxPitch });
        }
        var rewardLine = Line("RewardText", SignBottom + SignHeight * 0.7f, 0.05f);
        var speedLine = Line("RequiredSpeedText", SignBottom + SignHeight * 0.28f, 0.06f);
        // Lit from the start, so the sign's box is known before the camera first shows (the trigger writes the
        // same lines when it starts).
        rewardLine.Text = SpeedCameraTrigger.RewardLine(reward);
        speedLine.Text = SpeedCameraTrigger.SpeedLine(maxSpeed);

        var volume = new GameObject(engine, "SpeedCameraVolume", go.Transform);
        // Left of the pole is -X in the camera's space.
        volume.Transform.LocalPosition = new Vector3(-(kerbGap + roadWidth * 0.5f), TriggerHeight * 0.5f - 0.3f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(roadWidth, TriggerHeight, TriggerDepth);
        var trigger = volume.AddComponent(new SpeedCameraTrigger
        {
            Parent = go,
            RewardText = rewardLine,
            RequiredSpeedText = speedLine,
            reward = reward,
            MaxSpeed = maxSpeed,
        });
        return trigger;
    }

    private static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        // Pole, and the arm reaching over the kerb lane with the camera at its end looking at the drivers (+Z).
        Geo.Tube(b, Vector3.Zero, new Vector3(0, 5.2f, 0), 0.12f, 0.09f, 8, Grey, capEnd: true, capStart: false);
        Geo.Box(b, new Vector3(-1.1f, 5.05f, 0f), new Vector3(2.3f, 0.14f, 0.14f), Grey);
        Geo.Box(b, new Vector3(-2.05f, 4.72f, 0f), new Vector3(0.5f, 0.5f, 0.95f), Housing, 0f, bottom: true);
        Geo.Box(b, new Vector3(-2.05f, 4.72f, 0.5f), new Vector3(0.36f, 0.3f, 0.06f), Dark);
        Geo.Box(b, new Vector3(-2.05f, 4.72f, 0.54f), new Vector3(0.2f, 0.2f, 0.04f), Glass);
        // The flash lamp above the lens.
        Geo.Box(b, new Vector3(-2.05f, 5.02f, 0.3f), new Vector3(0.4f, 0.1f, 0.3f), new Color(0.95f, 0.95f, 0.9f));
        // The sign: a dark board in a yellow frame in front of the pole, on two brackets.
        float cx = SignOffset, cy = SignBottom + SignHeight * 0.5f;
        Geo.Box(b, new Vector3(cx, cy, 0.22f), new Vector3(SignWidth + 0.12f, SignHeight + 0.12f, 0.1f), Frame, 0f, bottom: true);
        Geo.Box(b, new Vector3(cx, cy, 0.25f), new Vector3(SignWidth - 0.06f, SignHeight - 0.06f, 0.06f), Dark);
        Geo.Box(b, new Vector3(0f, SignBottom + 0.25f, 0.1f), new Vector3(0.2f, 0.12f, 0.2f), Grey);
        Geo.Box(b, new Vector3(0f, SignBottom + SignHeight - 0.25f, 0.1f), new Vector3(0.2f, 0.12f, 0.2f), Grey);
        return b.ToMesh("SpeedCamera");
    }
}
