using System.Diagnostics;
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.World;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.City;

/// <summary>
/// "Gameplay_City": one connected world of five areas (City, Offroad, SeaPort, Airport, StuntsArena) round their
/// spawn points, joined by arterial roads and walled in; the weather objects <c>thunder</c> and <c>Rain</c> (hidden
/// until a weather is chosen, see <see cref="CityWeather.Apply"/>); ambience and the clips of <see cref="CityContent"/>.
/// Built one area per step, so a loading screen shows real progress.
/// </summary>
public sealed class CityScene : SceneDefinition
{
    public const string SceneName = SceneNames.Gameplay_City;

    /// <summary>Seed of the layout's random choices: the same town every time.</summary>
    public const int Seed = 1234;

    /// <summary>Street furniture and trees further than this from the camera are not drawn (metres).</summary>
    public const float DetailDistance = 190f;

    /// <summary>Buildings and other large scenery further than this are not drawn (the fog is about 75% there).</summary>
    public const float StructureDistance = 360f;

    public override string Name => SceneName;

    public override int EstimatedSteps => 10;

    /// <summary>What the last build in <paramref name="engine"/> made (for benchmarks and tests).</summary>
    public static CityBuildStats? LastBuildIn(Engine engine) => engine.GetService<BuildRecord>()?.Stats;

    private sealed class BuildRecord
    {
        public CityBuildStats Stats;
    }

    /// <summary>False builds the world alone (scenery tests and previews).</summary>
    public bool WithGameplay { get; init; } = true;

    public override IEnumerable<object?> Build(Engine engine)
    {
        var sw = Stopwatch.StartNew();
        CitySounds.Prepare();
        // The services object first, so a direct load of this scene records analytics like a normal start.
        Tarmac.Game.Monetization.GameServices.Ensure(engine);
        var render = RenderWorld.Of(engine);
        render.Settings.Reset();
        var materials = new CityMaterials();
        var sink = new GeometrySink(CityLayout.WorldHalf);

        var world = new GameObject(engine, "World");
        var sun = new GameObject(engine, "Sun", world.Transform);
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.42f, -0.72f, -0.55f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Shadows = true;
        render.Settings.Sun = light;
        yield return null;

        int colliders = 0;
        AreaBuilder Area(string name, int salt) => new(sink, new GameObject(engine, name, world.Transform), Seed + salt);

        var city = Area("City", 1);
        // The town's lamp posts, signals, bins and street trees can be knocked over.
        city.LooseProps = true;
        CityDistrict.Build(city);
        city.SpawnMarker("instantiatePoint_City", CityLayout.CitySpawn, CityLayout.CitySpawnForward);
        colliders += city.ColliderCount;
        yield return null;

        var offroad = Area("Offroad", 2);
        var hills = OffroadArea.Build(offroad);
        var os = CityLayout.OffroadSpawnXZ;
        offroad.SpawnMarker("instantiatePoint_Offroad", new Vector3(os.X, hills.HeightAt(os.X, os.Z) + 0.06f, os.Z), CityLayout.OffroadSpawnForward);
        colliders += offroad.ColliderCount;
        yield return null;

        var port = Area("SeaPort", 3);
        SeaPortArea.Build(port);
        port.SpawnMarker("instantiatePoint_SeaPort", CityLayout.SeaPortSpawn, CityLayout.SeaPortSpawnForward);
        colliders += port.ColliderCount;
        yield return null;

        var airport = Area("Airport", 4);
        AirportArea.Build(airport);
        airport.SpawnMarker("instantiatePoint_Airport", CityLayout.AirportSpawn, CityLayout.AirportSpawnForward);
        colliders += airport.ColliderCount;
        yield return null;

        var arena = Area("StuntsArena", 5);
        StuntsArenaArea.Build(arena);
        arena.SpawnMarker("instantiatePoint_StuntsArena", CityLayout.StuntsSpawn, CityLayout.StuntsSpawnForward);
        colliders += arena.ColliderCount;
        yield return null;

        var land = Area("Landscape", 6);
        CityLandscape.Build(land);
        colliders += land.ColliderCount;
        colliders += TunnelPlacement.AddTo(Area("Tunnels", 7), materials);
        yield return null;

        PedestrianPlacement.AddTo(engine, world.Transform);

        // Free-drive extras: their own objects, so the driving controller can show them for free roam only.
        var freeRoam = FreeRoamArea.Build(engine, world.Transform, materials, Seed);
        Traffic.TrafficPlacement.AddTo(engine, world.Transform);
        yield return null;

        var scenery = new GameObject(engine, "Scenery", world.Transform);
        int triangles = sink.TriangleCount, vertices = sink.VertexCount;
        var details = new List<MeshRenderer>();
        var structures = new List<MeshRenderer>();
        var renderers = sink.Emit(scenery, materials, details, structures);
        // Soft footprints of the standing props, drawn near the camera while there is no shadow map.
        var shadows = scenery.AddComponent<ContactShadows>();
        shadows.Set(sink.Footprints);
        sink.BindFootprints(shadows);
        int footprints = sink.Footprints.Count;
        var near = scenery.AddComponent<DistanceCulling>();
        near.Cells = details.ToArray();
        near.Distance = DetailDistance;
        var far = scenery.AddComponent<DistanceCulling>();
        far.Cells = structures.ToArray();
        far.Distance = StructureDistance;
        yield return null;

        var weather = BuildWeather(engine, world, materials, light);
        var sounds = CitySounds.Get();
        var contentGo = new GameObject(engine, "CityContent", world.Transform);
        contentGo.AddComponent<CityContent>().Fill(sounds);
        Ambience(engine, world, sounds);
        weather.thunder!.GetComponent<LightningFlashes>()!.ThunderClips = sounds.Thunder;
        weather.Rain!.GetComponent<Tarmac.Platform.Audio.AudioSource>()!.Clip = sounds.RainLoop;
        var ripples = new GameObject(engine, "WaterRipples", world.Transform).AddComponent<WaterRipples>();
        ripples.Water = materials.Water;
        weather.Set(CityWeatherKind.Normal);

        var cam = new GameObject(engine, "PreviewCamera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.3f;
        camera.Far = 1200f;
        cam.AddComponent<AudioListener>();
        cam.AddComponent<CityPreviewCamera>().GoTo(0);

        // The driving scene's controller, its screens, the car camera and the on-screen controls.
        if (WithGameplay)
        {
            var handler = Gameplay.GameplaySetup.AddTo(engine, CarCatalogue.Templates);
            handler.ToEnableForFreeRoam = freeRoam;
            SpeedCameraPlacement.AddTo(engine, world.Transform, handler);
            Levels.CityLevels.AddTo(engine, handler);
            MissionPlacement.AddTo(engine, handler, world.Transform);
            PickupPlacement.AddTo(engine, world.Transform, handler);
        }
        else
        {
            for (int i = 0; i < freeRoam.Length; i++) freeRoam[i].SetActive(true);
        }

        var record = engine.GetService<BuildRecord>();
        if (record == null) engine.SetService(record = new BuildRecord());
        record.Stats = new CityBuildStats(renderers.Count, triangles, vertices, colliders, sw.Elapsed.TotalMilliseconds);
        Log.Info("city", $"Built {SceneName}: {renderers.Count} renderers, {triangles} triangles, {colliders} colliders, {footprints} footprints in {sw.Elapsed.TotalMilliseconds:0} ms.");
    }

    /// <summary>The weather objects (hidden) and the behaviour that keeps the look in line with them.</summary>
    private static CityWeather BuildWeather(Engine engine, GameObject world, CityMaterials materials, Light sun)
    {
        var weatherGo = new GameObject(engine, "Weather", world.Transform);
        var weather = weatherGo.AddComponent<CityWeather>();
        weather.Materials = materials;
        weather.Sun = sun;

        var thunder = new GameObject(engine, "thunder");
        // The storm's cloud deck is drawn by the sky (one pass): a deck of translucent sprites cost 3-4 ms a frame.
        var clouds = new GameObject(engine, "Clouds", thunder.Transform);
        var layer = clouds.AddComponent<CloudLayer>();
        layer.Texture = CityTextures.CloudCover;
        layer.Height = 170f;
        layer.TileSize = 650f;
        layer.Color = new Color(0.66f, 0.67f, 0.71f, 0.92f);
        layer.Velocity = new Vector2(3f, 1.2f);
        var bolt = new GameObject(engine, "Lightning", thunder.Transform);
        var br = bolt.AddComponent<MeshRenderer>();
        br.Mesh = BoltMesh();
        br.SharedMaterial = new Material("Lightning", new Color(0.85f, 0.9f, 1f)) { Unlit = true, DoubleSided = true };
        br.CastShadows = false;
        var flashes = thunder.AddComponent<LightningFlashes>();
        flashes.Weather = weather;
        flashes.Bolt = bolt;
        flashes.ThunderSource = thunder.AddComponent<Tarmac.Platform.Audio.AudioSource>();
        flashes.ThunderSource.Volume = 0.9f;
        thunder.SetActive(false);

        var rain = new GameObject(engine, "Rain");
        rain.AddComponent<FollowMainCamera>();
        var drops = new GameObject(engine, "RainDrops", rain.Transform);
        drops.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var em = drops.AddComponent<ParticleEmitter>();
        // Drops start 14 m over the camera and live until about the ground (none fall unseen below it); the ones
        // right at the lens would cover the screen in blended pixels, so they fade out.
        em.MaxParticles = 1700;
        em.Shape = EmitterShape.Box;
        em.BoxSize = new Vector3(40f, 40f, 2f);
        em.Space = SimulationSpace.Local;
        em.EmissionRate = 2200f;
        em.StartSpeed = new FloatRange(24f, 28f);
        em.StartLifetime = new FloatRange(0.62f, 0.72f);
        em.NearFade = 2.5f;
        em.StartSize = new FloatRange(0.7f, 0.9f);
        em.StartColor = new Color(0.82f, 0.86f, 0.94f, 0.85f);
        em.Texture = CityTextures.RainStreak;
        // Narrow sprites: a square one shades eight times the pixels of the streak it shows.
        em.Aspect = 0.12f;
        em.Lit = false;
        em.Seed = 4242;
        var rainSound = rain.AddComponent<Tarmac.Platform.Audio.AudioSource>();
        rainSound.Loop = true;
        rainSound.PlayOnAwake = true;
        rainSound.Volume = 0.55f;
        rain.SetActive(false);

        weather.thunder = thunder;
        weather.Rain = rain;
        return weather;
    }

    /// <summary>A jagged bolt from the cloud base to the ground, as two crossed ribbons so it reads from any side.</summary>
    private static Mesh BoltMesh()
    {
        var b = new MeshBuilder();
        var rng = new Random(Seed + 17);
        var pts = new List<Vector3> { new(0, 150f, 0) };
        while (pts[^1].Y > 0f)
        {
            var p = pts[^1];
            pts.Add(new Vector3(p.X + (float)(rng.NextDouble() - 0.5) * 14f, MathF.Max(0f, p.Y - 8f - (float)rng.NextDouble() * 10f), p.Z + (float)(rng.NextDouble() - 0.5) * 14f));
        }
        var white = new Color(0.9f, 0.93f, 1f);
        for (int k = 0; k + 1 < pts.Count; k++)
        {
            float w = 0.9f * (1f - k / (float)pts.Count) + 0.3f;
            foreach (var side in new[] { Vector3.UnitX, Vector3.UnitZ })
                Geo.Quad(b, pts[k] - side * w, pts[k] + side * w, pts[k + 1] + side * w, pts[k + 1] - side * w, Vector3.Cross(side, Vector3.UnitY), white,
                    Geo.Plain, Geo.Plain, Geo.Plain, Geo.Plain);
        }
        return b.ToMesh("Lightning");
    }

    /// <summary>Looping ambience: a street crowd downtown, wind over the hills and along the quay.</summary>
    private static void Ambience(Engine engine, GameObject world, CitySoundSet sounds)
    {
        void Loop(string name, Vector3 at, AudioClip clip, float volume, float min, float max)
        {
            var go = new GameObject(engine, name, world.Transform);
            go.Transform.Position = at;
            var src = go.AddComponent<Tarmac.Platform.Audio.AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Volume = volume;
            src.SpatialBlend = 1f;
            src.MinDistance = min;
            src.MaxDistance = max;
            src.Rolloff = AudioRolloff.Linear;
            src.PlayOnAwake = true;
        }
        Loop("CityAmbience", new Vector3(0, 4f, 0), sounds.CrowdLoop, 0.55f, 120f, 320f);
        Loop("HillsWind", new Vector3((CityLayout.OffroadX0 + CityLayout.OffroadX1) * 0.5f, 10f, 0), sounds.WindLoop, 0.6f, 120f, 330f);
        Loop("HarbourWind", new Vector3(CityLayout.QuayX, 5f, 0), sounds.WindLoop, 0.45f, 100f, 300f);
    }
}

/// <summary>Figures of one build of the city.</summary>
public readonly record struct CityBuildStats(int Renderers, int Triangles, int Vertices, int Colliders, double Milliseconds);
