using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.TestTrack;

/// <summary>
/// The test track's cars: the catalogue car of a <see cref="CarPreset"/>'s kind (its body, glass, cabin, lamps, indicator,
/// brake and reverse lamps, factory rims and standard tyres, steering wheel), on the physics of <see cref="CarRig"/>
/// with the preset given, so a car tuned here looks like the one the player buys. There is no garage component and
/// no driver: the track shows the car plain. Meshes are the catalogue's, shared by every copy; each car gets its own
/// paint material.
/// </summary>
public static class TestCars
{
    /// <summary>The paint a kind of car gets unless told otherwise.</summary>
    public static Color DefaultPaint(CarKind kind) => kind switch
    {
        CarKind.Hatchback => Color.FromBytes(250, 196, 40),
        CarKind.Sedan => Color.FromBytes(120, 140, 168),
        CarKind.Muscle => Color.FromBytes(200, 28, 32),
        CarKind.Suv => Color.FromBytes(46, 84, 64),
        CarKind.SportsCoupe => Color.FromBytes(255, 122, 26),
        _ => Color.FromBytes(30, 110, 230),
    };

    /// <summary>
    /// Builds a drivable car (physics, controller, mirror and model) at the origin; move it with
    /// <see cref="CarController.Reposition"/> or its transform. <paramref name="tag"/> goes on the root and colliders.
    /// </summary>
    public static CarController Build(Engine engine, CarPreset preset, string name = "PlayerCar", Color? paint = null, string tag = "Player")
    {
        ArgumentNullException.ThrowIfNull(preset);
        var colour = paint ?? DefaultPaint(CarPresets.KindOf(preset));
        return CarRig.Create(engine, preset, name, tag: tag, decorate: car => Decorate(car, colour));
    }

    /// <summary>A template that spawns <see cref="Build"/> copies (for spawning at a marker).</summary>
    public static Template Template(CarPreset preset, string name = "PlayerCar", Color? paint = null, string tag = "Player") =>
        new(name, e => Build(e, preset, name, paint, tag).GameObject);

    private static void Decorate(CarController car, Color colour)
    {
        int index = (int)CarPresets.KindOf(car.Preset);
        var model = CarCatalogue.ModelOf(index);
        var design = CarCatalogue.DesignOf(index);
        var parent = car.Model!;
        var engine = parent.GameObject.Engine;
        var paint = new Material("CarPaint", colour) { Glossiness = 0.72f };
        var bodyMaterials = new[] { paint, CarMaterials.Detail };

        Part(engine, parent, CarPartNames.Body, model.Body, bodyMaterials, shadows: true);
        Part(engine, parent, CarPartNames.Cabin, model.Cabin, new[] { CarMaterials.Interior }, shadows: false);
        Part(engine, parent, CarPartNames.Windows, model.Windows, new[] { CarMaterials.Glass }, shadows: false);
        Part(engine, parent, CarPartNames.Lights, model.Lights, new[] { CarMaterials.Lamps }, shadows: false);
        Part(engine, parent, CarPartNames.ExtraExterior, model.ExtraExterior, bodyMaterials, shadows: true);
        var wheel = Part(engine, parent, CarPartNames.SteeringWheel, model.SteeringWheel, new[] { CarMaterials.Interior }, shadows: false);
        wheel.Transform.LocalPosition = model.SteeringPivot;
        wheel.Transform.LocalRotation = model.SteeringRotation;
        car.GameObject.AddComponent(new CarCockpit { Car = car, EyePoint = model.Eye, SteeringWheel = wheel.Transform, SteeringRest = model.SteeringRotation });

        var lamps = new[] { CarMaterials.Lamps };
        car.AddIndicatorLamp(true, Part(engine, parent, CarPartNames.IndicatorLeft, model.IndicatorLeft, lamps, shadows: false));
        car.AddIndicatorLamp(false, Part(engine, parent, CarPartNames.IndicatorRight, model.IndicatorRight, lamps, shadows: false));
        CarLamps.AddTo(car, model);

        var p = car.Preset;
        var rim = new[] { new Material("CarRim", design.Rim) { Glossiness = 0.85f } };
        var tyre = new[] { CarMaterials.Tire };
        for (int i = 0; i < 4; i++)
        {
            bool isLeft = i % 2 == 0;
            var visual = new GameObject(engine, CarPartNames.WheelVisuals[i], parent);
            // Start where the wheel rests, so the first frame already looks right.
            visual.Transform.LocalPosition = new Vector3((isLeft ? -1 : 1) * p.TrackWidth * 0.5f, p.WheelRadius, i < 2 ? p.FrontAxleZ : p.RearAxleZ);
            Part(engine, visual.Transform, CarPartNames.TireName(0), model.Tires[0], tyre, shadows: true);
            Part(engine, visual.Transform, CarPartNames.RimName(0), isLeft ? model.RimsLeft[0] : model.RimsRight[0], rim, shadows: false);
            car.SetWheelVisual(i, visual.Transform);
        }
    }

    private static GameObject Part(Engine engine, Transform parent, string name, Mesh mesh, Material[] materials, bool shadows)
    {
        var go = new GameObject(engine, name, parent);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = materials, CastShadows = shadows });
        return go;
    }
}
