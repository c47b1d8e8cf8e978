using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Ambient;

/// <summary>
/// Keeps a group of trigger volumes (<see cref="Volumes"/>) switched on only while the driven car is within
/// <see cref="Range"/> metres of <see cref="Centre"/> (level distance), and off again beyond <see cref="Range"/> plus
/// <see cref="Hysteresis"/>. A volume that is on costs an overlap query every physics step wherever the car is; one
/// far from the car cannot be entered, so it waits switched off. The range must reach past every volume of the group
/// with room for a car at speed for a frame. A volume switched off while the car is inside lets go of what it
/// switched on (the triggers do that themselves), which only a car moved far away at once can cause.
/// </summary>
public sealed class VolumeRange : Behaviour
{
    public GameObject? Volumes;
    public Vector3 Centre;
    public float Range = 250f;
    public float Hysteresis = 25f;

    protected override void Start() => Apply(force: true);

    protected override void Update() => Apply(force: false);

    private void Apply(bool force)
    {
        if (!Live.Is(Volumes)) return;
        var car = VehicleRegistry.Of(Engine).ActiveCar;
        bool on = Volumes!.ActiveSelf;
        bool want;
        if (car == null || !Live.Is(car)) want = false;
        else
        {
            var p = car.Transform.Position;
            float dx = p.X - Centre.X, dz = p.Z - Centre.Z;
            float d2 = dx * dx + dz * dz;
            float r = on ? Range + Hysteresis : Range;
            want = d2 < r * r;
        }
        if (force || want != on) Volumes.SetActive(want);
    }
}
