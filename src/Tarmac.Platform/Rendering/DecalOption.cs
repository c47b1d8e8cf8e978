namespace Tarmac.Platform.Rendering;

/// <summary>What a <see cref="DecalOption"/> sets.</summary>
public enum DecalOptionKind
{
    /// <summary>The stamp's size: <see cref="DecalPainter.SizePerHalfWidth"/> times the half-width of its square, in metres.</summary>
    Size,

    /// <summary>The stamp's opacity, 0 (nothing painted) to 1.</summary>
    NormalizedAlpha,

    /// <summary>A tint multiplied into the decal's colours (white keeps them).</summary>
    Color,
}

/// <summary>One setting of a stamp (<see cref="DecalPainter.Stamp"/>): a size, an opacity or a tint.</summary>
public readonly record struct DecalOption(DecalOptionKind Kind, float Value, Color Tint)
{
    public static DecalOption Size(float size) => new(DecalOptionKind.Size, size, Rendering.Color.White);

    public static DecalOption Alpha(float normalizedAlpha) => new(DecalOptionKind.NormalizedAlpha, normalizedAlpha, Rendering.Color.White);

    public static DecalOption Colour(Color tint) => new(DecalOptionKind.Color, 0f, tint);
}
