using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// One catalogue car as the garage and the menus show it. <see cref="ObjectName"/> is the name of every spawned copy
/// (the same in every scene, so per-car keys built on it agree everywhere). The four stats are 0..1 bar targets in the
/// order of the garage's bars: speed, acceleration, handling, grip (which stands for cornering and braking bite).
/// <see cref="ColorHex"/> is the factory paint as RRGGBB text.
/// </summary>
public sealed record CarInfo(
    int Index,
    string ObjectName,
    string DisplayName,
    int Price,
    float Speed,
    float Acceleration,
    float Handle,
    float Grip,
    CarPreset Preset,
    string ColorHex);
