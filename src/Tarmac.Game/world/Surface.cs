namespace Tarmac.Game.World;

/// <summary>
/// The few materials the whole open world is drawn with. Every static piece of scenery goes into the mesh of its
/// surface (and map cell), so a frame costs a few dozen draw calls however many props there are.
/// </summary>
public enum Surface
{
    /// <summary>Buildings and every plain-coloured prop: the window texture, with a white corner for plain faces.</summary>
    Structure,
    /// <summary>Road, runway and car-park surfaces.</summary>
    Asphalt,
    /// <summary>Pavements, quays, aprons and the arena floor.</summary>
    Concrete,
    /// <summary>Grass, dirt and sand: a mottled texture tinted by the vertex colours.</summary>
    Ground,
    /// <summary>The harbour water.</summary>
    Water,
    /// <summary>Lamp heads, signal lights and beacons: unlit, so they read in the dark weathers.</summary>
    Glow,
    /// <summary>
    /// Street furniture, trees and other small props: drawn with the structure material, in small cells that are
    /// hidden beyond a few hundred metres (software GL pays per vertex, and fog hides them there anyway).
    /// </summary>
    Detail,
    /// <summary>Road and yard paint: the structure material, in large cells, casting no shadow.</summary>
    Paint,
}
