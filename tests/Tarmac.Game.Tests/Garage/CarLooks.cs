using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Tests.Garage;

/// <summary>
/// Helpers for the appearance tests: a game with flat scenes of chosen names, spawning catalogue cars, and a
/// snapshot of the process-wide car materials that puts them back afterwards (they outlive every engine).
/// </summary>
internal sealed class CarLooks : IDisposable
{
    private readonly List<(Material Material, Color Color, Texture? Texture, Color Tint)> saved = new();

    public CarLooks()
    {
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            foreach (var m in new[] { CarCatalogue.BodyMaterial(i), CarCatalogue.RimMaterial(i), CarCatalogue.SpoilerMaterial(i), CarCatalogue.SkooperMaterial(i), CarCatalogue.SmokeMaterial(i) })
                saved.Add((m, m.Color, m.MainTexture, m.GetColor(PlayerVehicle_Settings.TintColor)));
        }
    }

    /// <summary>The game with a flat scene for each name, the first one loaded.</summary>
    public static HeadlessHost Host(string? profileDir, params string[] scenes)
    {
        var host = new HeadlessHost(profileDir, rt =>
        {
            TarmacGame.Install(rt);
            foreach (var name in scenes)
                rt.Engine.Scenes.Register(new DelegateScene(name, e =>
                {
                    var ground = new GameObject(e, "Ground") { Tag = "Road" };
                    ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                    ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
                }));
        });
        host.LoadScene(scenes[0]);
        return host;
    }

    /// <summary>Spawns car <paramref name="index"/> and runs a frame, so its creation has run.</summary>
    public static PlayerVehicle_Settings Spawn(HeadlessHost host, int index, float x = 0f)
    {
        var go = host.Engine.Spawn(CarCatalogue.Templates[index], new Vector3(x, 0f, 0f), Quaternion.Identity);
        host.Frames(1);
        return go.GetComponent<PlayerVehicle_Settings>()!;
    }

    /// <summary>Indices of the shown objects of a part list.</summary>
    public static int[] Shown(GameObject[] parts)
    {
        var shown = new List<int>();
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].ActiveSelf) shown.Add(i);
        return shown.ToArray();
    }

    public static GameObject[][] Rims(PlayerVehicle_Settings c) => new[] { c.Rims_FL, c.Rims_FR, c.Rims_RL, c.Rims_RR };

    public static GameObject[][] Tires(PlayerVehicle_Settings c) => new[] { c.Tire_FL, c.Tire_FR, c.Tire_RL, c.Tire_RR };

    public void Dispose()
    {
        foreach (var (m, color, texture, tint) in saved)
        {
            m.Color = color;
            m.MainTexture = texture;
            if (m.HasProperty(PlayerVehicle_Settings.TintColor)) m.SetColor(PlayerVehicle_Settings.TintColor, tint);
        }
    }
}
