using System.Globalization;
using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Missions;

/// <summary>
/// The shout of a woman passed fast: when the player's car enters this volume at 20 km/h or more (the whole number
/// its dashboard shows), the controller's street voice moves here and plays one of the women's clips, unless a
/// voice is still playing.
/// </summary>
public sealed class FemalePadestrian : Behaviour
{
    /// <summary>The car's speed at the last pass, km/h as the dashboard shows it.</summary>
    private int speed;

    internal int LastSpeed => speed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PedestrianVoice.Heard(this, other, ref speed, out var handler)) return;
        handler.PlayFemaleSound();
    }
}

/// <summary>The men's counterpart of <see cref="FemalePadestrian"/>.</summary>
public sealed class MalePadestrian : Behaviour
{
    private int speed;

    internal int LastSpeed => speed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PedestrianVoice.Heard(this, other, ref speed, out var handler)) return;
        handler.PlayMaleSound();
    }
}

internal static class PedestrianVoice
{
    public const string PlayerTag = "Player";

    /// <summary>Speeds from this (km/h) make a pedestrian shout.</summary>
    public const int ShoutSpeed = 20;

    /// <summary>
    /// Reads the passing car's dashboard into <paramref name="speed"/> and, when it is fast enough and the controller
    /// is there, moves the controller's street voice to the pedestrian and says yes.
    /// </summary>
    public static bool Heard(Behaviour pedestrian, Collider other, ref int speed, out Gameplay_Handler handler)
    {
        handler = null!;
        if (other == null || !other.IsAlive || other.GameObject.Tag != PlayerTag) return false;
        var car = other.GetComponentInParent<CarController>();
        if (car == null) return false;
        // The readout is digits only; anything else counts as standing still.
        speed = int.TryParse(car.SpeedText, NumberStyles.None, CultureInfo.InvariantCulture, out int shown) ? shown : 0;
        if (speed < ShoutSpeed) return false;
        var h = Gameplay_Handler.Of(pedestrian.Engine);
        if (!Live.Is(h)) return false;
        if (Live.Is(h!.StreetFx)) h.StreetFx!.Transform.Position = pedestrian.Transform.Position;
        handler = h;
        return true;
    }
}
