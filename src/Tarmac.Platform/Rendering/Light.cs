namespace Tarmac.Platform.Rendering;

/// <summary>The sun: a directional light shining along its transform's forward.</summary>
public sealed class Light : Core.Behaviour, IRenderListItem
{
    private RenderWorld? world;

    int IRenderListItem.ListIndex { get; set; } = -1;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1.1f;

    public bool Shadows { get; set; } = true;

    /// <summary>How dark shadows are: 1 = only ambient light remains in them.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>The direction the light travels.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.LightList, this);
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.LightList, this);
    }
}
