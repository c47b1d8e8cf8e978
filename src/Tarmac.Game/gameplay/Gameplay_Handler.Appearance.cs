using Tarmac.Game.Garage;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Gameplay;

// The controller's calls into the car's appearance component: the scene's tyre smoke takes the car's smoke
// material, and the car starts counting the distance for the trip readout. Both act on the car registered when
// the scene starts; in level modes the level spawns its car later, so neither reaches that car.
public partial class Gameplay_Handler
{
    partial void ApplySmokeMaterial()
    {
        var car = RegisteredCar();
        if (car == null || !Live.Is(WheelSmokeParticles) || car.SmokeMaterial == null) return;
        TyreSmoke.Apply(WheelSmokeParticles!, car.SmokeMaterial);
    }

    partial void StartDistanceCounting()
    {
        var car = RegisteredCar();
        if (car != null) car.CanCalculateDistance = true;
    }

    /// <summary>The registered car when it is alive and belongs to this scene's engine.</summary>
    private PlayerVehicle_Settings? RegisteredCar()
    {
        var car = PlayerVehicle_Settings.Of(Engine);
        return Live.Is(car) ? car : null;
    }
}
