using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

public enum CentreLine { None, DashedWhite, SolidWhite, DoubleYellow }

/// <summary>How a road segment looks: its width, lanes and paint.</summary>
public sealed record RoadStyle
{
    public float Width { get; init; } = 14f;

    /// <summary>Lanes each way (dashed dividers between them).</summary>
    public int LanesEachWay { get; init; } = 2;

    public CentreLine Centre { get; init; } = CentreLine.DoubleYellow;

    public bool EdgeLines { get; init; } = true;

    /// <summary>Low kerbs along both edges (for roads through open country; city streets meet their pavements instead).</summary>
    public bool Kerbs { get; init; }

    /// <summary>Multiplies the asphalt texture (darker for runways, lighter for worn country roads).</summary>
    public Color Tint { get; init; } = Color.White;

    public Color Paint { get; init; } = new(0.93f, 0.93f, 0.90f);

    public Color Yellow { get; init; } = new(0.95f, 0.75f, 0.15f);

    public static readonly RoadStyle CityStreet = new();

    public static readonly RoadStyle Arterial = new() { Kerbs = true, Width = 14f };

    public static readonly RoadStyle CountryRoad = new() { Width = 10f, LanesEachWay = 1, Centre = CentreLine.DashedWhite, Kerbs = true, Tint = new Color(1.05f, 1.03f, 1f) };

    public static readonly RoadStyle ServiceRoad = new() { Width = 10f, LanesEachWay = 1, Centre = CentreLine.DashedWhite, EdgeLines = false };
}
