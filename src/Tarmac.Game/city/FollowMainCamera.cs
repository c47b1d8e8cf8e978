using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>Keeps its object over the main camera (the rain falls round whoever is watching), a little ahead of it.</summary>
public sealed class FollowMainCamera : Behaviour
{
    public Vector3 Offset = new(0f, 14f, 0f);

    /// <summary>How far ahead of the camera (along its level forward) the object is centred.</summary>
    public float Lead = 8f;

    protected override void LateUpdate()
    {
        var cam = RenderWorld.Of(Engine).MainCamera;
        if (cam == null) return;
        var t = cam.Transform;
        var fwd = t.Forward;
        fwd.Y = 0;
        float l = fwd.Length();
        var lead = l > 1e-4f ? fwd / l * Lead : Vector3.Zero;
        Transform.Position = t.Position + Offset + lead;
    }
}
