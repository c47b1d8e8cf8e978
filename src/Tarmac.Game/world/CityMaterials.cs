using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// One material per <see cref="Surface"/>, made for each build of a scene (textures are shared by the process).
/// Their colours stay white: the vertex colours carry the palette, and the weather darkens or glosses these
/// materials at run time (a wet road), which reaches every mesh drawn with them.
/// </summary>
public sealed class CityMaterials
{
    private readonly Material[] bySurface;

    public CityMaterials()
    {
        Structure = new Material("Structure", Color.White, CityTextures.Facade);
        Asphalt = new Material("Asphalt", Color.White, CityTextures.Asphalt);
        Concrete = new Material("Concrete", Color.White, CityTextures.Concrete);
        Ground = new Material("Ground", Color.White, CityTextures.Ground);
        Water = new Material("Water", new Color(0.20f, 0.42f, 0.52f), CityTextures.Water) { Glossiness = 0.85f };
        Glow = new Material("Glow", Color.White) { Unlit = true };
        bySurface = new[] { Structure, Asphalt, Concrete, Ground, Water, Glow, Structure, Structure };
    }

    public Material Structure { get; }

    public Material Asphalt { get; }

    public Material Concrete { get; }

    public Material Ground { get; }

    public Material Water { get; }

    public Material Glow { get; }

    public Material this[Surface surface] => bySurface[(int)surface];
}
