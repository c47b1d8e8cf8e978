using System.Numerics;
using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// The cars the player can own, in the one order every scene uses: a car's index here is its identity (ownership,
/// the selected car, the garage, the menu and both driving scenes). Each template spawns a complete drivable car
/// (physics from its preset, body, cabin, glass, lamps, indicators, wheels, driver, steering wheel, the extras the
/// cameras switch and a rear-view mirror), tagged "Player" on the root, the colliders and the wheels, and its
/// appearance component (<see cref="PlayerVehicle_Settings"/>) with the garage's parts: five rims and three tyre
/// widths on every wheel, three spoilers (not on the SUV), three roof scoops, the vinyls of its set and tyre smoke. Meshes and
/// materials are made once per process on first use and shared by every copy; reading a renderer's own material
/// (<see cref="MeshRenderer.Material"/>) gives that copy a private one.
/// </summary>
public static class CarCatalogue
{
    public const string PlayerTag = "Player";

    // Price, and the straight-line figures measured on the test track (0-100 km/h in s, top speed in km/h; the handling
    // tests hold every preset to them). The garage's four bars are worked out from these and the presets (CarStats).
    private static readonly Entry[] entries =
    {
        new(Car(0, "Car_Hatchback", "Zippy", 0, CarPresets.Hatchback, 9.1f, 196f), CarDesigns.Hatchback),
        new(Car(1, "Car_Sedan", "Cruiser", 8000, CarPresets.Sedan, 7.6f, 236f), CarDesigns.Sedan),
        new(Car(2, "Car_Muscle", "Bulldog", 20000, CarPresets.Muscle, 5.5f, 262f), CarDesigns.Muscle),
        new(Car(3, "Car_SUV", "Boulder", 25000, CarPresets.Suv, 7.2f, 210f), CarDesigns.Suv),
        new(Car(4, "Car_SportsCoupe", "Arrow GT", 45000, CarPresets.SportsCoupe, 4.8f, 300f), CarDesigns.SportsCoupe),
        new(Car(5, "Car_Bolide", "Bolide X", 90000, CarPresets.Bolide, 2.7f, 334f), CarDesigns.Bolide),
    };

    private static CarInfo Car(int index, string objectName, string displayName, int price, CarPreset preset, float zeroTo100, float topSpeed)
    {
        var stats = CarStats.From(preset, zeroTo100, topSpeed);
        return new CarInfo(index, objectName, displayName, price, stats.Speed, stats.Acceleration, stats.Handle, stats.Grip, preset, "")
        {
            ZeroTo100Seconds = zeroTo100,
            TopSpeedKmh = topSpeed,
        };
    }

    private static readonly CarInfo[] cars = Array.ConvertAll(entries, e => e.Info);
    private static readonly Template[] templates = Array.ConvertAll(entries, e => e.Template);

    /// <summary>The catalogue's cars, by index.</summary>
    public static IReadOnlyList<CarInfo> Cars => cars;

    /// <summary>The car templates, by index (spawn with <see cref="Engine.Spawn(Template, Vector3, Quaternion, Transform?)"/>).</summary>
    public static IReadOnlyList<Template> Templates => templates;

    public static int Count => entries.Length;

    /// <summary>
    /// A stored car index made safe: an index outside the catalogue logs a warning (naming <paramref name="source"/>)
    /// and gives 0, the first car.
    /// </summary>
    public static int ClampIndex(int index, string source = "car index")
    {
        if ((uint)index < (uint)entries.Length) return index;
        Log.Warn("cars", $"{source} {index} is not a catalogue car (0..{entries.Length - 1}); using car 0");
        return 0;
    }

    /// <summary>The template of car <paramref name="index"/> (car 0 for an index outside the catalogue, with a log line).</summary>
    public static Template Get(int index) => templates[ClampIndex(index)];

    public static CarInfo Info(int index) => cars[ClampIndex(index)];

    /// <summary>The index of the car whose copies carry <paramref name="objectName"/>, or −1.</summary>
    public static int IndexOf(string? objectName)
    {
        for (int i = 0; i < cars.Length; i++)
            if (cars[i].ObjectName == objectName) return i;
        return -1;
    }

    /// <summary>Car <paramref name="index"/>'s shared paint (every copy's body shows it until it takes its own).</summary>
    public static Material BodyMaterial(int index) => entries[ClampIndex(index)].Paint.Value;

    /// <summary>Car <paramref name="index"/>'s shared rim material.</summary>
    public static Material RimMaterial(int index) => entries[ClampIndex(index)].Rim.Value;

    /// <summary>Car <paramref name="index"/>'s shared spoiler, roof-scoop and tyre-smoke materials.</summary>
    public static Material SpoilerMaterial(int index) => entries[ClampIndex(index)].Spoiler.Value;

    public static Material SkooperMaterial(int index) => entries[ClampIndex(index)].Skooper.Value;

    public static Material SmokeMaterial(int index) => entries[ClampIndex(index)].Smoke.Value;

    /// <summary>Car <paramref name="index"/>'s shared meshes (built on first use).</summary>
    internal static CarModel ModelOf(int index) => entries[ClampIndex(index)].Model.Value;

    /// <summary>Car <paramref name="index"/>'s design (its shape, for the street's parked copies).</summary>
    internal static CarDesign DesignOf(int index) => entries[ClampIndex(index)].Design;

    /// <summary>The smoke colour every car starts with, as its smoke material's tint.</summary>
    public static readonly Color FactorySmoke = new(0.88f, 0.88f, 0.9f, PlayerVehicle_Settings.SmokeAlpha);

    /// <summary>Spawns car <paramref name="index"/> (clamped) at a pose.</summary>
    public static GameObject Spawn(Engine engine, int index, Vector3 position, Quaternion rotation) =>
        engine.Spawn(Get(index), position, rotation);

    /// <summary>
    /// Builds car <paramref name="index"/>'s meshes and materials now (they are otherwise made when its first copy
    /// spawns), so a scene can take that cost during its loading screen.
    /// </summary>
    public static void Prepare(int index)
    {
        var e = entries[ClampIndex(index)];
        _ = e.Model.Value;
        _ = e.BodyMaterials.Value;
        _ = e.Rim.Value;
        _ = e.Vinyls;
    }

    /// <summary>Car <paramref name="index"/>'s body mesh, shared by every copy (built on first use).</summary>
    public static Mesh BodyMesh(int index) => entries[ClampIndex(index)].Model.Value.Body;

    private sealed class Entry
    {
        public Entry(CarInfo info, Func<CarDesign> design)
        {
            var d = design();
            Info = info with { ColorHex = d.Paint.ToHexRgb() };
            Design = d;
            Model = new Lazy<CarModel>(() => CarModelBuilder.Build(d, info.ObjectName));
            Paint = new Lazy<Material>(() => new Material("CarPaint_" + info.ObjectName, d.Paint, CarLiveries.Plain) { Glossiness = 0.72f });
            Rim = new Lazy<Material>(() => new Material("CarRim_" + info.ObjectName, d.Rim) { Glossiness = 0.85f });
            Spoiler = new Lazy<Material>(() => new Material("CarSpoiler_" + info.ObjectName, AeroColor) { Glossiness = 0.6f, DoubleSided = true });
            Skooper = new Lazy<Material>(() => new Material("CarSkooper_" + info.ObjectName, AeroColor) { Glossiness = 0.6f, DoubleSided = true });
            Smoke = new Lazy<Material>(() =>
            {
                var m = new Material("CarSmoke_" + info.ObjectName, Color.White) { Transparent = true };
                m.SetColor(PlayerVehicle_Settings.TintColor, FactorySmoke);
                return m;
            });
            IsBolide = CarPresets.KindOf(info.Preset) == CarKind.Bolide;
            HasSpoilers = CarPresets.KindOf(info.Preset) != CarKind.Suv;
            BodyMaterials = new Lazy<Material[]>(() => new[] { Paint.Value, CarMaterials.Detail });
            InteriorExtras = new[] { CarMaterials.Interior, CarMaterials.Lamps };
            Template = new Template(info.ObjectName, e => Assemble(e, this));
        }

        public CarInfo Info { get; }

        public CarDesign Design { get; }

        public Lazy<CarModel> Model { get; }

        public Lazy<Material> Paint { get; }

        public Lazy<Material> Rim { get; }

        public Lazy<Material> Spoiler { get; }

        public Lazy<Material> Skooper { get; }

        public Lazy<Material> Smoke { get; }

        /// <summary>The bolide takes the bolide vinyls; every other car the ordinary set.</summary>
        public bool IsBolide { get; }

        /// <summary>The SUV's roof and tailgate leave no good place for a wing.</summary>
        public bool HasSpoilers { get; }

        public Texture[] Vinyls => IsBolide ? CarLiveries.Bolide : CarLiveries.Ordinary;

        /// <summary>Arrays handed to every copy's renderers (a renderer copies one before changing a slot).</summary>
        public Lazy<Material[]> BodyMaterials { get; }

        public Material[] InteriorExtras { get; }

        public Template Template { get; }
    }

    private static GameObject Assemble(Engine engine, Entry entry)
    {
        var model = entry.Model.Value;
        var car = CarRig.Create(engine, entry.Info.Preset, entry.Info.ObjectName, tag: PlayerTag, withMirror: true,
            decorate: c => Decorate(c, entry, model));
        return car.GameObject;
    }

    private static void Decorate(CarController car, Entry entry, CarModel model)
    {
        var root = car.GameObject;
        var engine = root.Engine;
        var parent = car.Model!;
        for (int i = 0; i < CarRig.WheelObjectNames.Length; i++)
        {
            var w = root.Transform.Find(CarRig.WheelObjectNames[i]);
            if (w != null) w.GameObject.Tag = PlayerTag;
        }

        Part(engine, parent, CarPartNames.Body, model.Body, entry.BodyMaterials.Value, shadows: true);
        Part(engine, parent, CarPartNames.Cabin, model.Cabin, CarMaterials.Interior, shadows: false);
        Part(engine, parent, CarPartNames.Windows, model.Windows, CarMaterials.Glass, shadows: false);
        Part(engine, parent, CarPartNames.Lights, model.Lights, CarMaterials.Lamps, shadows: false);
        Part(engine, parent, CarPartNames.ExtraExterior, model.ExtraExterior, entry.BodyMaterials.Value, shadows: true);
        var interior = Part(engine, parent, CarPartNames.ExtraInterior, model.ExtraInterior, entry.InteriorExtras, shadows: false);
        Part(engine, parent, CarPartNames.Driver, model.Driver, CarMaterials.Interior, shadows: false);

        var wheel = Part(engine, parent, CarPartNames.SteeringWheel, model.SteeringWheel, CarMaterials.Interior, shadows: false);
        wheel.Transform.LocalPosition = model.SteeringPivot;
        wheel.Transform.LocalRotation = model.SteeringRotation;

        var left = Part(engine, parent, CarPartNames.IndicatorLeft, model.IndicatorLeft, CarMaterials.Lamps, shadows: false);
        var right = Part(engine, parent, CarPartNames.IndicatorRight, model.IndicatorRight, CarMaterials.Lamps, shadows: false);
        car.AddIndicatorLamp(true, left);
        car.AddIndicatorLamp(false, right);
        CarLamps.AddTo(car, model);

        var p = car.Preset;
        var rim = entry.Rim.Value;
        int rimCount = model.RimsLeft.Length, tireCount = model.Tires.Length;
        var rims = new GameObject[4][];
        var tires = new GameObject[4][];
        var visuals = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            bool isLeft = i % 2 == 0;
            var visual = new GameObject(engine, CarPartNames.WheelVisuals[i], parent);
            visuals[i] = visual;
            // Start where the wheel rests, so the first frame already looks right.
            visual.Transform.LocalPosition = new Vector3((isLeft ? -1 : 1) * p.TrackWidth * 0.5f, p.WheelRadius, i < 2 ? p.FrontAxleZ : p.RearAxleZ);
            // Every width and rim is authored hidden; the appearance component shows the stored ones.
            tires[i] = new GameObject[tireCount];
            for (int k = 0; k < tireCount; k++)
            {
                var tire = Part(engine, visual.Transform, CarPartNames.TireName(k), model.Tires[k], CarMaterials.Tire, shadows: true);
                // A wider tyre grows mostly inward, so its sidewall stays close to the rim's face.
                float inward = 0.6f * 0.5f * p.WheelWidth * (CarWheelMeshes.TireWidthShares[k] - 1f);
                tire.Transform.LocalPosition = new Vector3(isLeft ? inward : -inward, 0f, 0f);
                tire.SetActive(false);
                tires[i][k] = tire;
            }
            rims[i] = new GameObject[rimCount];
            for (int k = 0; k < rimCount; k++)
            {
                var r = Part(engine, visual.Transform, CarPartNames.RimName(k), isLeft ? model.RimsLeft[k] : model.RimsRight[k], rim, shadows: false);
                r.SetActive(false);
                rims[i][k] = r;
            }
            car.SetWheelVisual(i, visual.Transform);
        }

        var spoilers = entry.HasSpoilers ? Bolted(engine, parent, CarPartNames.Spoilers, CarPartNames.SpoilerName, model.Spoilers, entry.Spoiler.Value) : Array.Empty<GameObject>();
        var skoopers = Bolted(engine, parent, CarPartNames.Skoopers, CarPartNames.SkooperName, model.Skoopers, entry.Skooper.Value);
        var smoke = CarSmoke.Build(engine, parent, p, entry.Smoke.Value, out var emitters);

        // The outside view's set: exterior extras shown, the cockpit's own parts hidden. At activation the appearance
        // component then shows the driver or the steering wheel, by scene.
        interior.SetActive(false);
        wheel.SetActive(false);
        root.AddComponent(new CarCockpit
        {
            Car = car,
            EyePoint = model.Eye,
            SteeringWheel = wheel.Transform,
            SteeringRest = model.SteeringRotation,
        });

        var body = parent.Find(CarPartNames.Body)!.GameObject;
        root.AddComponent(new PlayerVehicle_Settings
        {
            isBolide = entry.IsBolide,
            // Every body can take the garage's decals: its paint layout gives each point a texel of its own.
            hasDecalsFunctionality = true,
            hasVinyls = true,
            hasSpoilers = spoilers.Length > 0,
            hasSkoopers = skoopers.Length > 0,
            MirrorCam = car.Mirror?.GameObject,
            initialColorValue = entry.Info.ColorHex,
            ExtraInterior = interior,
            ExtraExterior = parent.Find(CarPartNames.ExtraExterior)!.GameObject,
            Body = body,
            Driver = parent.Find(CarPartNames.Driver)!.GameObject,
            SteeringWheel = wheel,
            BodyMaterial = entry.Paint.Value,
            RL_Wheel = visuals[CarController.RearLeftIndex],
            RR_Wheel = visuals[CarController.RearRightIndex],
            SmokeParticle = smoke,
            WheelSmokes = emitters,
            SmokeMaterial = entry.Smoke.Value,
            Rim_Material = rim,
            Spoiler_Material = entry.Spoiler.Value,
            SkoopersMaterial = entry.Skooper.Value,
            Spoilers = spoilers,
            Skoopers = skoopers,
            Rims_FL = rims[0], Rims_FR = rims[1], Rims_RL = rims[2], Rims_RR = rims[3],
            Tire_FL = tires[0], Tire_FR = tires[1], Tire_RL = tires[2], Tire_RR = tires[3],
            defaultTexture = CarLiveries.Plain,
            Vinyls = entry.Vinyls,
        });
        // Routes the car's sounds to the mixer's "Driving" group and mutes them on request.
        root.AddComponent(new Tarmac.Game.Ambient.VehicleAudioMixer());
        // The profile's lifetime distance grows with whichever car is driven.
        root.AddComponent(new Tarmac.Game.Gameplay.DistanceCalculator { playerBody = root.GetComponent<Rigidbody>() });
    }

    /// <summary>The spoiler and roof-scoop colour every car starts with: a dark graphite that suits any paint.</summary>
    private static readonly Color AeroColor = new(0.13f, 0.13f, 0.14f);

    /// <summary>A holder with one hidden object per bolt-on part.</summary>
    private static GameObject[] Bolted(Engine engine, Transform parent, string holderName, Func<int, string> name, Mesh[] meshes, Material material)
    {
        var holder = new GameObject(engine, holderName, parent);
        var parts = new GameObject[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            parts[i] = Part(engine, holder.Transform, name(i), meshes[i], material, shadows: true);
            parts[i].SetActive(false);
        }
        return parts;
    }

    private static GameObject Part(Engine engine, Transform parent, string name, Mesh mesh, Material material, bool shadows)
    {
        var go = new GameObject(engine, name, parent);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, CastShadows = shadows });
        return go;
    }

    private static GameObject Part(Engine engine, Transform parent, string name, Mesh mesh, Material[] materials, bool shadows)
    {
        var go = new GameObject(engine, name, parent);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = materials, CastShadows = shadows });
        return go;
    }
}
