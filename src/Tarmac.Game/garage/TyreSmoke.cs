using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Garage;

/// <summary>
/// Giving a smoke emitter a car's smoke material: the puffs take the material's "_TintColor" (colour and density)
/// and its main texture when it has one. The emitter copies the values, so the garage gives the material again after
/// changing its tint.
/// </summary>
public static class TyreSmoke
{
    public static void Apply(ParticleEmitter emitter, Material material)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        ArgumentNullException.ThrowIfNull(material);
        var tint = material.HasProperty(PlayerVehicle_Settings.TintColor)
            ? material.GetColor(PlayerVehicle_Settings.TintColor)
            : material.Color;
        emitter.StartColor = tint;
        if (material.MainTexture != null) emitter.Texture = material.MainTexture;
    }

    /// <summary>Gives every emitter of <paramref name="emitters"/> the material.</summary>
    public static void Apply(ParticleEmitter[] emitters, Material material)
    {
        for (int i = 0; i < emitters.Length; i++)
            if (emitters[i] != null && emitters[i].IsAlive) Apply(emitters[i], material);
    }
}
