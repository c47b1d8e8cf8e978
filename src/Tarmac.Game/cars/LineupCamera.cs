using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// The camera of the car lineup: 0 shows all cars, 1..6 picks a car, F1 front three-quarter, F2 rear three-quarter,
/// F3 side, F4 the driver's seat (driver and exterior extras hidden, cockpit shown, as the view from the seat does),
/// F5 from above, F6 hazard lights on and off. The left and right arrows orbit, up and down zoom.
/// </summary>
public sealed class LineupCamera : Behaviour
{
    private int car = -1;
    private int angle;
    private float orbit;
    private float zoom = 1f;
    private bool hazards;
    private Camera? cam;
    private GameObject? seated;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void Start() => Place();

    protected override void Update()
    {
        var input = InputSystem.Of(Engine);
        bool changed = false;
        if (input.GetKeyDown(Key.Digit0)) { car = -1; changed = true; }
        for (int i = 0; i < CarCatalogue.Count && i < 9; i++)
            if (input.GetKeyDown(Key.Digit1 + i)) { car = i; changed = true; }
        for (int i = 0; i < 5; i++)
            if (input.GetKeyDown(Key.F1 + i)) { angle = i; changed = true; }
        if (input.GetKey(Key.Left)) { orbit -= 60f * Time.UnscaledDeltaTime; changed = true; }
        if (input.GetKey(Key.Right)) { orbit += 60f * Time.UnscaledDeltaTime; changed = true; }
        if (input.GetKeyDown(Key.F6)) Hazards();
        if (input.GetKey(Key.Up)) { zoom = MathF.Max(0.3f, zoom - 0.8f * Time.UnscaledDeltaTime); changed = true; }
        if (input.GetKey(Key.Down)) { zoom = MathF.Min(3f, zoom + 0.8f * Time.UnscaledDeltaTime); changed = true; }
        if (changed) Place();
    }

    private void Place()
    {
        Seat(null);
        // A close look shows one car alone; the overview shows them all.
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var other = Engine.Find(CarCatalogue.Cars[i].ObjectName);
            other?.SetActive(car < 0 || i == car);
        }
        if (car < 0)
        {
            Transform.Position = new Vector3(0f, 5f, 15f);
            Transform.LookAt(new Vector3(0f, 0.5f, 0f));
            if (cam != null) { cam.FieldOfView = 50f; cam.Near = 0.1f; }
            return;
        }
        var target = Engine.Find(CarCatalogue.Cars[car].ObjectName);
        if (target == null) return;
        var t = target.Transform;
        var c = t.Position + new Vector3(0f, 0.7f, 0f);
        if (angle == 3)
        {
            Seat(target);
            var ctrl = target.GetComponent<CarController>();
            var eye = ctrl?.HoodCameraPoint ?? new Vector3(0, 1.1f, 0);
            Transform.Position = t.TransformPoint(eye);
            Transform.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -3f * MathUtil.Deg2Rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, orbit * MathUtil.Deg2Rad);
            if (cam != null) { cam.FieldOfView = 68f; cam.Near = 0.05f; }
            return;
        }
        // Angles round the car, in its own frame (its nose is −Z).
        (float yaw, float dist, float height) = angle switch
        {
            0 => (-35f, 7f, 1.6f),
            1 => (145f, 7f, 1.7f),
            2 => (-90f, 7.5f, 1.0f),
            _ => (-20f, 4.5f, 7f),
        };
        float a = (yaw + orbit) * MathUtil.Deg2Rad;
        var local = (new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a)) * dist + new Vector3(0f, height, 0f)) * zoom;
        Transform.Position = c + Vector3.Transform(local, t.Rotation);
        Transform.LookAt(c);
        if (cam != null) { cam.FieldOfView = 40f; cam.Near = 0.1f; }
    }

    /// <summary>Switches every car's hazard lights on or off.</summary>
    private void Hazards()
    {
        hazards = !hazards;
        for (int i = 0; i < CarCatalogue.Count; i++)
            Engine.Find(CarCatalogue.Cars[i].ObjectName)?.GetComponent<CarController>()?.SetIndicator(hazards ? IndicatorState.Hazard : IndicatorState.Off);
    }

    /// <summary>Shows a car's cockpit set (or puts the last one back).</summary>
    private void Seat(GameObject? target)
    {
        if (seated != null && seated.IsAlive) Switch(seated, inside: false);
        seated = target;
        if (target != null) Switch(target, inside: true);
    }

    private static void Switch(GameObject car, bool inside)
    {
        var model = car.Transform.Find(CarPartNames.Model);
        if (model == null) return;
        model.Find(CarPartNames.Driver)?.GameObject.SetActive(!inside);
        model.Find(CarPartNames.ExtraExterior)?.GameObject.SetActive(!inside);
        model.Find(CarPartNames.SteeringWheel)?.GameObject.SetActive(inside);
        model.Find(CarPartNames.ExtraInterior)?.GameObject.SetActive(inside);
    }
}
