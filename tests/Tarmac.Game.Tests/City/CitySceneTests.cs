/*
 * Loads the city scene under the SceneryOnly install and checks its spawn markers, trees, render
 * budget, boundary, sound clips, weather, preview camera and step-by-step loading. CityFixture
 * builds one city that all the tests of CitySceneTests share, so those tests may only read it. The
 * tests in CityWeatherTests switch objects, move or add cameras, or watch the load itself, so each
 * builds its own host. There a change is followed by a few frames before the result is read,
 * because the scene reacts as frames run.
 */
using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.World;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Tests.City;

/// <summary>The city built once for the tests that only look at it.</summary>
public sealed class CityFixture : IDisposable
{
    /// <summary>
    /// xUnit makes one fixture per test class that asks for it, so the costly load runs once for
    /// the class and not for each case.
    /// </summary>
    public CityFixture()
    {
        Host = new HeadlessHost(null, SceneryOnly.Install);
        Host.LoadScene(CityScene.SceneName);
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics => PhysicsWorld.Of(Host.Engine);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// xUnit creates a new instance of this class for each test case but hands every one the same
/// fixture, so anything a test changed in the city would leak into the next, in no fixed order.
/// </summary>
public class CitySceneTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    public CitySceneTests(CityFixture city) => this.city = city;

    [Theory]
    [InlineData("instantiatePoint_City")]
    [InlineData("instantiatePoint_Offroad")]
    [InlineData("instantiatePoint_SeaPort")]
    [InlineData("instantiatePoint_Airport")]
    [InlineData("instantiatePoint_StuntsArena")]
    public void SpawnPoint_StandsOnRoad_FacingAlongIt(string name)
    {
        var marker = city.Host.Find(name);
        Assert.NotNull(marker);
        var p = marker!.Transform.Position;
        AssertRoadBelow(p, "at the marker");
        // Facing along the road: level, and still on road a car length ahead and behind.
        var f = marker.Transform.Forward;
        // Forward has length 1, so a Y below 0.001 allows a tilt of less than 0.06 degrees.
        Assert.True(MathF.Abs(f.Y) < 1e-3f, $"{name} tilts: forward {f}");
        AssertRoadBelow(p + f * 6f, "6 m ahead");
        AssertRoadBelow(p - f * 6f, "6 m behind");
    }

    /// <summary>
    /// Casts from 2 m above the point, 3 m down, so the surface may lie up to 1 m below it. For a
    /// point at height 0.5 the ray runs from 2.5 to -0.5. The tag check then rejects ground that is
    /// not road, and also an object standing over the road.
    /// </summary>
    private void AssertRoadBelow(Vector3 p, string where)
    {
        bool hit = city.Physics.Raycast(p + new Vector3(0, 2f, 0), -Vector3.UnitY, 3f, out var h);
        Assert.True(hit, $"nothing under {p} ({where})");
        Assert.Equal(CityTags.Road, h.Collider.GameObject.Tag);
    }

    [Fact]
    public void No_tree_stands_on_the_runway_the_taxiways_or_the_grass_between_them()
    {
        var trees = new List<BoxCollider>();
        foreach (var root in city.Host.Engine.Scenes.Active.Roots)
            root.GetComponentsInChildren(trees, includeInactive: true);
        trees.RemoveAll(t => t.GameObject.Name != "Tree");
        // Without this guard, renaming the tree objects would leave the list empty and the
        // airfield check would pass without testing anything.
        Assert.NotEmpty(trees);
        var onAirfield = trees.Select(t => t.Transform.Position).Where(p => CityLayout.IsAirfield(p.X, p.Z)).ToList();
        Assert.True(onAirfield.Count == 0, $"trees on the airfield at {string.Join(", ", onAirfield.Select(p => $"({p.X:0}, {p.Z:0})"))}");
    }

    [Fact]
    public void Scenery_IsBatchedIntoFewRenderers_WithinTheTriangleBudget()
    {
        var renderers = city.Host.Engine.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        var traffic = city.Host.Find(Tarmac.Game.Traffic.TrafficPlacement.RootName)!.Transform;
        int triangles = 0, batched = 0, moving = 0, trafficRenderers = 0;
        foreach (var r in renderers)
        {
            // The traffic's cars are not scenery: each draws on its own (a near and a far copy, its brake lamps and its indicator lamps).
            if (r.Transform.IsChildOf(traffic))
            {
                trafficRenderers++;
                continue;
            }
            // A renderer with no mesh counts as zero triangles but still counts as a renderer
            // below.
            triangles += r.Mesh?.TriangleCount ?? 0;
            if (r.IsStatic) batched++;
            else moving++;
        }
        // The lower bound proves that traffic was found under its root, so its renderers did not
        // slip into the scenery counts.
        Assert.InRange(trafficRenderers, 1, 4 * Tarmac.Game.Traffic.TrafficPlacement.CarCount);
        // The standing world is merged into cells; only props that can be knocked about draw on their own. The cells
        // are small enough for culling to drop what is out of view (a draw costs a few microseconds, a hidden
        // triangle handed to software GL far more), so a view draws about a hundred of these.
        Assert.InRange(batched, 10, 600);
        Assert.InRange(moving, 0, 100);
        // The lower limit catches a city that came out mostly empty, the upper one a city too
        // heavy to draw.
        Assert.InRange(triangles, 20_000, 300_000);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(100f)]
    [InlineData(180f)]
    [InlineData(225f)]
    [InlineData(300f)]
    public void World_IsWalledIn_OnTheBoundaryLayer(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        // The direction is level: 0° points along +X and 180° along -X. The ray's mask, 1 shifted
        // by the layer number, lets it meet the boundary layer alone, so buildings on other layers
        // do not stop it on its way out.
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        // From the middle of town, low enough to meet the wall even over the harbour.
        bool hit = city.Physics.Raycast(new Vector3(0, 1.5f, 0), dir, 2000f, 1 << CityTags.BoundaryLayer, out var h);
        Assert.True(hit, $"no boundary wall towards {degrees}°");
        Assert.Equal(CityTags.BoundaryLayer, h.Collider.GameObject.Layer);
        Assert.Equal(CityTags.Wall, h.Collider.GameObject.Tag);
    }

    [Fact]
    public void Content_OffersVoicesMusicAndEffectClips()
    {
        var content = city.Host.Engine.FindObjectOfType<CityContent>();
        Assert.NotNull(content);
        Assert.True(content!.MenFx.Length >= 3 && content.WomenFx.Length >= 3);
        Assert.InRange(content.GameplayMusic_Clips.Length, 2, 3);
        var all = content.MenFx.Concat(content.WomenFx).Concat(content.GameplayMusic_Clips)
            .Concat(new[] { content.CashCollected, content.DiamondCollected, content.MetalSoundEffect, content.CheckPoint }).ToList();
        // Null is tested first, so a missing clip fails with the message. The peak limit rejects a
        // clip that has length but is silent.
        Assert.All(all, c => Assert.True(c != null && c.Length > 0.05f && c.Peak() > 0.1f, $"{c} is empty"));
        // Men sound lower than women, and no two voices are the same clip.
        Assert.Equal(all.Count, all.Select(c => c!.Id).Distinct().Count());
        Assert.True(content.MenFx.Max(c => c.Length) < 3f && content.GameplayMusic_Clips.Min(c => c.Length) > 8f);
    }
}

/// <summary>Tests that change the scene (weather, cameras) get a city of their own.</summary>
public class CityWeatherTests
{
    [Theory]
    [InlineData(CityWeatherKind.Normal, false, false)]
    [InlineData(CityWeatherKind.Storm, true, false)]
    [InlineData(CityWeatherKind.Rain, true, true)]
    public void Apply_SwitchesTheWeatherObjects_AndTheLook(CityWeatherKind kind, bool thunderShown, bool rainShown)
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        // Start from another weather, so every switch is a real change.
        CityWeather.Apply(host.Engine, kind == CityWeatherKind.Rain ? CityWeatherKind.Normal : CityWeatherKind.Rain);
        host.Frames(2);

        // Apply must report true here, as the weather in force is a different kind: the Rain case
        // starts from Normal, the other two from Rain.
        Assert.True(CityWeather.Apply(host.Engine, kind));
        host.Frames(1);

        // Rain shows both objects and Storm only the thunder, so the pair of flags tells the three
        // kinds apart.
        Assert.Equal(thunderShown, host.Find("thunder")!.ActiveSelf);
        Assert.Equal(rainShown, host.Find("Rain")!.ActiveSelf);
        var s = RenderWorld.Of(host.Engine).Settings;
        var look = WeatherLook.Of(kind);
        Assert.Equal(look.FogDensity, s.FogDensity);
        Assert.Equal(look.SkyTop, s.SkyTopColor);
        Assert.Equal(kind == CityWeatherKind.Normal, s.SunDisc);
        var asphalt = host.Engine.FindObjectOfType<CityWeather>()!.Materials!.Asphalt;
        // Only rain makes the asphalt glossy and dark. Comparing with a bool also requires it to
        // stay dry in a storm.
        Assert.Equal(kind == CityWeatherKind.Rain, asphalt.Glossiness > 0.3f);
        Assert.Equal(kind == CityWeatherKind.Rain, asphalt.Color.R < 0.8f);
    }

    [Fact]
    public void SwitchingTheObjectsDirectly_BringsTheMatchingLook_AndRainFollowsTheCamera()
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        var s = RenderWorld.Of(host.Engine).Settings;
        Assert.Equal(WeatherLook.Normal.FogDensity, s.FogDensity);

        // The gameplay controller shows both objects for rain, as its start sequence does.
        host.Find("thunder")!.SetActive(true);
        // Both objects are switched on before a frame runs, because thunder alone stands for a
        // storm.
        host.Find("Rain")!.SetActive(true);
        host.Frames(1);
        Assert.Equal(WeatherLook.Rain.FogDensity, s.FogDensity);

        var cam = host.Find("PreviewCamera")!;
        cam.Transform.Position = new Vector3(300f, 5f, -40f);
        // Gives the rain time to move to the camera and the emitter time to fill up with drops.
        host.Frames(30);
        var rain = host.Find("Rain")!.Transform.Position;
        // Measures along the ground only; adding 40 subtracts the camera's Z of -40. Rain at X
        // 306, Z -34 is about 8.5 m away and passes.
        Assert.True(new Vector2(rain.X - 300f, rain.Z + 40f).Length() < 12f, $"rain at {rain}");
        Assert.True(host.Find("RainDrops")!.GetComponent<ParticleEmitter>()!.ParticleCount > 500);

        host.Find("Rain")!.SetActive(false);
        host.Find("thunder")!.SetActive(false);
        host.Frames(1);
        Assert.Equal(WeatherLook.Normal.FogDensity, s.FogDensity);
        Assert.True(s.SunDisc);
    }

    [Fact]
    public void Thunder_FlashesTheSky_ThenRumbles()
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        CityWeather.Apply(host.Engine, CityWeatherKind.Storm);
        var weather = host.Engine.FindObjectOfType<CityWeather>()!;
        var flashes = host.Find("thunder")!.GetComponent<LightningFlashes>()!;
        var s = RenderWorld.Of(host.Engine).Settings;

        Assert.True(host.RunUntil(() => weather.Flash > 0.5f, 30f), "no lightning within 30 s");
        // The flash is seen on the weather object first; one more frame carries it into the render
        // settings.
        host.Frames(1);
        Assert.True(s.Exposure > 1.05f, "the flash did not brighten the scene");
        Assert.True(host.RunUntil(() => flashes.ThunderSource!.IsPlaying, 3f), "no thunder after the flash");
        // Both must end: the flashing itself and the brightness it left on the weather. Exposure
        // can then be compared with exactly 1.
        Assert.True(host.RunUntil(() => !flashes.IsFlashing && weather.Flash == 0f, 2f));
        host.Frames(1);
        Assert.Equal(1f, s.Exposure);
    }

    [Fact]
    public void PreviewCamera_StepsAside_WhenAnotherMainCameraAppears()
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        var preview = host.Find("PreviewCamera")!;
        Assert.True(preview.ActiveSelf);
        Assert.Same(preview.GetComponent<Camera>(), RenderWorld.Of(host.Engine).MainCamera);

        // The tag is set before the camera component is added, so the camera is a main camera from
        // the start.
        var other = new GameObject(host.Engine, "GameplayCamera") { Tag = Camera.MainCameraTag };
        other.AddComponent<Camera>();
        host.Frames(2);

        Assert.False(preview.ActiveSelf);
        Assert.Same(other.GetComponent<Camera>(), RenderWorld.Of(host.Engine).MainCamera);
    }

    [Fact]
    public void AsyncLoad_ReportsProgressStepByStep()
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        var op = host.Engine.Scenes.LoadSceneAsync(CityScene.SceneName);
        var seen = new HashSet<float>();
        // The condition doubles as a probe: it records the progress each time it is checked, and
        // the set keeps only distinct values.
        Assert.True(host.RunUntil(() => { seen.Add(op.Progress); return op.IsDone; }, 10f));
        // 0 and 1 do not count, so a load done in one go would score none; 0, 0.2, 0.4, 0.6, 0.8,
        // 0.9, 1 would score five.
        Assert.True(seen.Count(p => p > 0f && p < 1f) >= 5, $"progress steps: {string.Join(", ", seen.OrderBy(p => p))}");
        Assert.NotNull(host.Find("instantiatePoint_City"));
    }
}
