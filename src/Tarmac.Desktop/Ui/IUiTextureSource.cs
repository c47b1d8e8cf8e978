using Raylib_cs;
using PTexture = Tarmac.Platform.Rendering.Texture;
using RenderTexture = Tarmac.Platform.Rendering.RenderTexture;

namespace Tarmac.Desktop.Ui;

/// <summary>
/// Where UI images get their GPU textures, so the UI shares the 3D renderer's texture cache and can show the
/// camera images it renders (the rear-view mirror). Without one the drawer uploads textures itself and shows
/// render textures as dark rectangles.
/// </summary>
public interface IUiTextureSource
{
    /// <summary>The GPU texture of a code-made texture, uploading it (or its changes) first.</summary>
    Texture2D GetTexture(PTexture texture);

    /// <summary>Draws a camera image into a screen rectangle; false when it has no image yet.</summary>
    bool DrawRenderTexture(RenderTexture target, Rectangle destination, bool mirrorX, Color tint);
}
