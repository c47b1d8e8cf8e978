using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Projects its material's main texture (times its colour) along its forward onto the renderers on the layers of
/// <see cref="LayerMask"/> inside its volume: the decal brush preview in the garage.
/// </summary>
public sealed class Projector : Core.Behaviour, IRenderListItem
{
    private RenderWorld? world;

    int IRenderListItem.ListIndex { get; set; } = -1;

    public Material? Material { get; set; }

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 10f;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the projected square when orthographic.</summary>
    public float OrthographicSize { get; set; } = 1f;

    /// <summary>Vertical angle in degrees when not orthographic.</summary>
    public float FieldOfView { get; set; } = 30f;

    public float AspectRatio { get; set; } = 1f;

    /// <summary>Bit n set = renderers on layer n receive the projection.</summary>
    public uint LayerMask { get; set; } = uint.MaxValue;

    public bool Affects(int layer) => (LayerMask & (1u << layer)) != 0;

    /// <summary>World to the projector's clip space (row vectors): inside is -1..1 on every axis.</summary>
    public Matrix4x4 GetViewProjection()
    {
        var view = Projection.View(Transform.Position, Transform.Rotation);
        float near = MathF.Max(1e-3f, Near), far = MathF.Max(near + 1e-3f, Far);
        float aspect = AspectRatio <= 0 ? 1 : AspectRatio;
        Matrix4x4 proj;
        if (Orthographic)
        {
            float h = MathF.Max(1e-4f, OrthographicSize), w = h * aspect;
            proj = Projection.Orthographic(-w, w, -h, h, near, far);
        }
        else proj = Projection.Perspective(Math.Clamp(FieldOfView, 1f, 170f), aspect, near, far);
        return view * proj;
    }

    /// <summary>World-space box around the projected volume.</summary>
    public Bounds GetWorldBounds()
    {
        Matrix4x4.Invert(GetViewProjection(), out var inv);
        var b = Bounds.Empty;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var p = Vector4.Transform(c, inv);
            b = b.Encapsulate(new Vector3(p.X, p.Y, p.Z) / p.W);
        }
        return b;
    }

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.ProjectorList, this);
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.ProjectorList, this);
    }
}
