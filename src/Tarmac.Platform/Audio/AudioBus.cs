namespace Tarmac.Platform.Audio;

/// <summary>Where a voice is mixed on its way to the output.</summary>
public enum AudioBus
{
    /// <summary>Sounds of the world (engines, tyres, horns, crashes, voices): heard in the room the listener is in, reverb and all.</summary>
    World,

    /// <summary>Music and the interface: played as they are, whatever room the listener is in.</summary>
    Dry,
}
