namespace Tarmac.Platform.Rendering;

/// <summary>
/// The decal painter's restore record on a painted object: one map per material slot from a texture property
/// name (<see cref="Material.MainTextureName"/>) to a copy of that slot's decal layer, as it was when the state was
/// last saved (<see cref="DecalPainter.SaveStateForRestore"/>). A record put on another object before it is first
/// painted makes the painter start from that state. The list and its textures are never changed once made, so a
/// caller may keep them.
/// </summary>
public sealed class DecalRestoreRecord : Core.Behaviour
{
    public List<Dictionary<string, Texture>> TextureByProperty { get; set; } = new();

    /// <summary>The saved layer of material slot <paramref name="slot"/>, if any.</summary>
    public Texture? LayerOf(int slot = 0) =>
        (uint)slot < (uint)TextureByProperty.Count && TextureByProperty[slot].TryGetValue(Material.MainTextureName, out var t) ? t : null;
}
