using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// A flat layer of cloud over the whole world at <see cref="Height"/>, drawn by the sky itself: each sky pixel looks
/// up the cloud where its view ray meets the layer, so clouds cost no pass of their own. While enabled it is the
/// world's cloud layer (the last one enabled wins); it drifts with <see cref="Velocity"/>.
/// </summary>
public sealed class CloudLayer : Core.Behaviour
{
    /// <summary>A seamlessly tiling image: colour is the cloud's shade, alpha its cover.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Height of the layer above the world's zero (metres).</summary>
    public float Height { get; set; } = 170f;

    /// <summary>Metres of sky one repeat of <see cref="Texture"/> covers.</summary>
    public float TileSize { get; set; } = 700f;

    /// <summary>Multiplies the texture's colour; alpha scales the cover.</summary>
    public Color Color { get; set; } = new(0.7f, 0.7f, 0.73f, 0.95f);

    /// <summary>Drift in metres per second along X and Z.</summary>
    public Vector2 Velocity { get; set; } = new(3f, 1.2f);

    /// <summary>How far the layer has drifted (metres, kept within one tile).</summary>
    public Vector2 Offset { get; private set; }

    private RenderSettings? settings;

    protected override void OnEnable()
    {
        settings = RenderWorld.Of(Engine).Settings;
        settings.Clouds = this;
    }

    protected override void OnDisable()
    {
        if (settings != null && ReferenceEquals(settings.Clouds, this)) settings.Clouds = null;
    }

    protected override void Update()
    {
        float tile = MathF.Max(1f, TileSize);
        var o = Offset + Velocity * Time.DeltaTime;
        o.X -= MathF.Floor(o.X / tile) * tile;
        o.Y -= MathF.Floor(o.Y / tile) * tile;
        Offset = o;
    }
}
