using Tarmac.Platform.Core;

namespace Tarmac.Platform.Audio;

/// <summary>
/// A space that rings: while this component is enabled on an active object, the world's sounds (every source on
/// <see cref="AudioBus.World"/>; music and the interface stay dry) are heard with its <see cref="Settings"/>. Zones are switched by activating their object (a trigger volume does it when
/// the car drives in); with several on, the one switched on last is heard, and when it goes off the one before it
/// rings again. The output glides between settings, so a zone never clicks in or out.
/// </summary>
public class AudioReverbZone : Behaviour
{
    private AudioSystem? system;
    private ReverbSettings settings = ReverbSettings.Tunnel;

    public ReverbSettings Settings
    {
        get => settings;
        set
        {
            settings = value.Clamped();
            system?.ZoneChanged();
        }
    }

    private protected override void OnEnabledInternal()
    {
        system ??= AudioSystem.Of(Engine);
        system.AddZone(this);
    }

    private protected override void OnDisabledInternal() => system?.RemoveZone(this);

    private protected override void OnDestroyedInternal() => system?.RemoveZone(this);
}
