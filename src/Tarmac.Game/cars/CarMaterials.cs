using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The materials every car copy shares, made once per process on first use. Each car's paint and rim materials are
/// its own (<see cref="CarCatalogue.BodyMaterial"/>, <see cref="CarCatalogue.RimMaterial"/>); these serve all cars.
/// Most carry white and take their colours from the meshes' vertices.
/// </summary>
public static class CarMaterials
{
    /// <summary>Trim, grilles, bumpers, chrome, lenses (vertex colours).</summary>
    public static Material Detail { get; } = new("CarDetail", Color.White) { Glossiness = 0.4f };

    /// <summary>See-through tinted glass: the cabin and the driver show through it.</summary>
    public static Material Glass { get; } = new("CarGlass", new Color(0.16f, 0.2f, 0.24f, 0.5f)) { Transparent = true, Glossiness = 0.95f };

    /// <summary>Lamps, gauges and screens: lit from within (vertex colours, no shading).</summary>
    public static Material Lamps { get; } = new("CarLamps", Color.White) { Unlit = true };

    /// <summary>Cabin, seats, dashboard, steering wheel and driver (vertex colours).</summary>
    public static Material Interior { get; } = new("CarInterior", Color.White) { Glossiness = 0.08f };

    public static Material Tire { get; } = new("CarTire", new Color(0.1f, 0.1f, 0.105f)) { Glossiness = 0.06f };
}
