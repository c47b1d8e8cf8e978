/*
 * Accumulates a texture offset from speed and frame time, and writes it to the assigned material
 * on each update.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>Slides the water material's texture so the harbour's ripples drift.</summary>
public sealed class WaterRipples : Behaviour
{
    public Material? Water;
    public Vector2 Speed = new(0.012f, 0.02f);

    private Vector2 offset;

    protected override void Update()
    {
        if (Water == null) return;
        offset += Speed * Time.DeltaTime;
        // Subtracting 1 instead of resetting to 0 keeps the overshoot: 1.003 becomes 0.003.
        if (offset.X > 1f) offset.X -= 1f;
        if (offset.Y > 1f) offset.Y -= 1f;
        Water.TextureOffset = offset;
    }
}
