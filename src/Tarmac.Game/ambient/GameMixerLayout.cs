using Tarmac.Platform.Audio;

namespace Tarmac.Game.Ambient;

/// <summary>
/// The game's mixer: "Master/Music" for the music, "Master/SFX" for effects, and under it "Master/SFX/Driving",
/// which every source of the driven car is routed to (see <see cref="VehicleAudioMixer"/>).
/// </summary>
public static class GameMixerLayout
{
    public const string Music = "Master/Music";
    public const string Sfx = "Master/SFX";
    public const string Driving = "Master/SFX/Driving";

    /// <summary>Makes the groups that are missing (repeats are harmless).</summary>
    public static void Ensure(AudioMixer mixer)
    {
        mixer.AddGroup(Music);
        mixer.AddGroup(Sfx);
        mixer.AddGroup(Driving);
    }
}
