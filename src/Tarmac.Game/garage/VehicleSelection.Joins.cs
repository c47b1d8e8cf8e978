/*
 * Implements the catalogue's partial hooks, through which ShowCar and PlayBtnSound reach the decal
 * painter found for this engine.
 */
using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

/// <summary>The catalogue's calls into the decal painter.</summary>
public partial class VehicleSelection
{
    partial void StartDecalClearDelay()
    {
        var painter = BrushPaint.Of(Engine);
        if (Live.Is(painter)) painter!.Clear_Delay();
    }

    partial void SaveDecals()
    {
        var painter = BrushPaint.Of(Engine);
        // Without a live painter nothing is saved, and PlayBtnSound still clicks.
        if (Live.Is(painter)) painter!.Save();
    }
}
