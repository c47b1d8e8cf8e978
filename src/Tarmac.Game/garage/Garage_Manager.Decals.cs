using Tarmac.Game.Monetization;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

/// <summary>The decal panel: stickers, brush size and opacity, stamp, clear, and the save behind a video advertisement.</summary>
public partial class Garage_Manager
{
    /// <summary>The garage's painter, when it is alive.</summary>
    private BrushPaint? Painter
    {
        get
        {
            var p = BrushPaint.Of(Engine);
            return Live.Is(p) ? p : null;
        }
    }

    public void ModifyPanel_Decal()
    {
        SaveTheDecals = false;
        PlayClick();
        SetShown(ModificationPanel, false);
        SetShown(DecalsPanel, true);
        SetShown(Brush, true);
    }

    public void Decals_SelectDecal(int index)
    {
        PlayClick();
        Painter?.SelectSticker(index);
    }

    public void Decals_ApplySticker()
    {
        PlayClick();
        Painter?.ApplySticker();
    }

    public void Decals_Clear()
    {
        PlayClick();
        Painter?.Clear();
    }

    /// <summary>The brush-size slider moved (no click).</summary>
    public void BrushSize()
    {
        var p = Painter;
        if (p != null && Live.Is(BrushSizeSlider)) p.BrushSize = BrushSizeSlider!.Value;
    }

    /// <summary>The opacity slider moved (no click).</summary>
    public void Opacity()
    {
        var p = Painter;
        if (p != null && Live.Is(OpacitySlider)) p.Alpha = OpacitySlider!.Value;
    }

    public void Decals_Save_Btn()
    {
        PlayClick();
        SetShown(DecalsPanel, false);
        SetShown(Decals_ConfirmationPanel, true);
    }

    /// <summary>Confirms the save: asks for the video advertisement and saves at once, shown or not.</summary>
    public void Decals_WatchAd()
    {
        PlayClick();
        AdsManager.AliveIn(Engine)?._ShowVideoAd();
        SetShown(Decals_ConfirmationPanel, false);
        Decals_Save();
    }

    /// <summary>Saves the painted body (no click).</summary>
    public void Decals_Save()
    {
        SaveTheDecals = true;
        SetShown(Decals_ConfirmationPanel, false);
        Painter?.Save();
        SetShown(DecalsPanel, true);
    }

    public void Decals_Confirmation_Back()
    {
        PlayClick();
        SetShown(DecalsPanel, true);
        SetShown(Decals_ConfirmationPanel, false);
    }

    public void Decals_Back()
    {
        PlayClick();
        if (!SaveTheDecals) Painter?.Clear();
        SetShown(ModificationPanel, true);
        SetShown(DecalsPanel, false);
        SetShown(Brush, false);
    }
}
