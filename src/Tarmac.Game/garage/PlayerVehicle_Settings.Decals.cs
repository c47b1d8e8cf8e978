using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Garage;

public partial class PlayerVehicle_Settings
{
    /// <summary>With a decal painter in the scene (the garage), the painter works on this car's body from now on.</summary>
    partial void SetUpDecalPainter()
    {
        var painter = BrushPaint.Of(Engine);
        if (!Live.Is(painter)) return;
        painter!.Obj = Body;
        painter.SettingsForBrush();
    }

    /// <summary>
    /// Puts the decal saved in this run (or read back from the profile) on the body, over its own paint and vinyl,
    /// and gives the texture the body then shows. With nothing saved that is no texture over the plain paint, or the
    /// stored vinyl, which stays on.
    /// </summary>
    partial void ReadPaintedTexture(ref Texture? texture)
    {
        texture = BrushPaint.ShowSavedOn(Body, Engine);
        if (texture != null && ReferenceEquals(texture, defaultTexture)) texture = null;
    }
}
