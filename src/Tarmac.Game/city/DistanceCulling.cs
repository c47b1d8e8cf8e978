using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// Switches scenery cells off beyond <see cref="Distance"/> from the main camera: small props a few hundred metres
/// out, buildings a little before the draw distance. Software GL pays for every vertex it is handed, and at those
/// ranges the fog has all but swallowed them anyway.
/// </summary>
public sealed class DistanceCulling : DrawPreparation
{
    public MeshRenderer[] Cells = Array.Empty<MeshRenderer>();

    /// <summary>Cells whose box is further than this from the camera are hidden (metres, at the Medium quality level).</summary>
    public float Distance = 230f;

    /// <summary>The graphics level scales the distance with its draw distance, so Low sees less and Ultra further.</summary>
    public float EffectiveDistance
    {
        get
        {
            var q = RenderWorld.Of(Engine).Quality;
            return Distance * q.DrawDistance / QualitySettings.GetLevel(QualitySettings.MediumLevel).DrawDistance;
        }
    }

    private Bounds[] boxes = Array.Empty<Bounds>();

    protected override void Start()
    {
        // The cells never move: read their boxes once.
        boxes = new Bounds[Cells.Length];
        for (int i = 0; i < Cells.Length; i++) boxes[i] = Cells[i].Bounds;
    }

    protected override void PrepareDraw()
    {
        var cam = RenderWorld.Of(Engine).MainCamera;
        if (cam == null) return;
        Refresh(cam.Transform.Position, EffectiveDistance);
    }

    /// <summary>Shows the cells within <see cref="Distance"/> of <paramref name="viewer"/> and hides the rest.</summary>
    public void Refresh(Vector3 viewer) => Refresh(viewer, Distance);

    private void Refresh(Vector3 viewer, float distance)
    {
        float d2 = distance * distance;
        for (int i = 0; i < Cells.Length && i < boxes.Length; i++)
        {
            var r = Cells[i];
            if (r == null || !r.IsAlive) continue;
            bool near = boxes[i].SqrDistance(viewer) <= d2;
            if (r.Enabled != near) r.Enabled = near;
        }
    }
}
