using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Content;

/// <summary>
/// The cars the player can own, in the one order every scene uses: a car's index here is its identity (ownership,
/// the selected car, the garage, the menu and both driving scenes). Each template spawns a complete drivable car
/// (physics from its preset, body, cabin, glass, lamps, indicators, wheels, driver, steering wheel, the extras the
/// cameras switch and a rear-view mirror), tagged "Player" on the root, the colliders and the wheels. Meshes and
/// materials are made once per process on first use and shared by every copy; reading a renderer's own material
/// (<see cref="MeshRenderer.Material"/>) gives that copy a private one.
/// </summary>
public static class CarCatalogue
{
    public const string PlayerTag = "Player";

    private static readonly Entry[] entries =
    {
        new(new CarInfo(0, "Car_Hatchback", "Zippy", 0, 0.32f, 0.3f, 0.62f, 0.45f, CarPresets.Hatchback, ""), CarDesigns.Hatchback),
        new(new CarInfo(1, "Car_Sedan", "Cruiser", 8000, 0.52f, 0.45f, 0.55f, 0.55f, CarPresets.Sedan, ""), CarDesigns.Sedan),
        new(new CarInfo(2, "Car_Muscle", "Bulldog", 20000, 0.68f, 0.7f, 0.4f, 0.5f, CarPresets.Muscle, ""), CarDesigns.Muscle),
        new(new CarInfo(3, "Car_SUV", "Boulder", 25000, 0.45f, 0.5f, 0.38f, 0.48f, CarPresets.Suv, ""), CarDesigns.Suv),
        new(new CarInfo(4, "Car_SportsCoupe", "Arrow GT", 45000, 0.85f, 0.82f, 0.82f, 0.8f, CarPresets.SportsCoupe, ""), CarDesigns.SportsCoupe),
        new(new CarInfo(5, "Car_Bolide", "Bolide X", 90000, 1f, 0.98f, 0.92f, 0.95f, CarPresets.Bolide, ""), CarDesigns.Bolide),
    };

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
    }

    private sealed class Entry
    {
        public Entry(CarInfo info, Func<CarDesign> design)
        {
            var d = design();
            Info = info with { ColorHex = d.Paint.ToHexRgb() };
            Design = d;
            Model = new Lazy<CarModel>(() => CarModelBuilder.Build(d, info.ObjectName));
            Paint = new Lazy<Material>(() => new Material("CarPaint_" + info.ObjectName, d.Paint) { Glossiness = 0.72f });
            Rim = new Lazy<Material>(() => new Material("CarRim_" + info.ObjectName, d.Rim) { Glossiness = 0.85f });
            BodyMaterials = new Lazy<Material[]>(() => new[] { Paint.Value, CarMaterials.Detail });
            InteriorExtras = new[] { CarMaterials.Interior, CarMaterials.Lamps };
            Template = new Template(info.ObjectName, e => Assemble(e, this));
        }

        public CarInfo Info { get; }

        public CarDesign Design { get; }

        public Lazy<CarModel> Model { get; }

        public Lazy<Material> Paint { get; }

        public Lazy<Material> Rim { get; }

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

        var p = car.Preset;
        var rim = entry.Rim.Value;
        for (int i = 0; i < 4; i++)
        {
            bool isLeft = i % 2 == 0;
            var visual = new GameObject(engine, CarPartNames.WheelVisuals[i], parent);
            // Start where the wheel rests, so the first frame already looks right.
            visual.Transform.LocalPosition = new Vector3((isLeft ? -1 : 1) * p.TrackWidth * 0.5f, p.WheelRadius, i < 2 ? p.FrontAxleZ : p.RearAxleZ);
            Part(engine, visual.Transform, CarPartNames.Tire, model.Tire, CarMaterials.Tire, shadows: true);
            Part(engine, visual.Transform, CarPartNames.Rim, isLeft ? model.RimLeft : model.RimRight, rim, shadows: false);
            car.SetWheelVisual(i, visual.Transform);
        }

        // The outside view's set: driver and exterior extras shown, the cockpit's own parts hidden.
        interior.SetActive(false);
        wheel.SetActive(false);
        root.AddComponent(new CarCockpit
        {
            Car = car,
            EyePoint = model.Eye,
            SteeringWheel = wheel.Transform,
            SteeringRest = model.SteeringRotation,
        });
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
