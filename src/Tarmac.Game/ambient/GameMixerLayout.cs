using Tarmac.Platform.Audio;

namespace Tarmac.Game.Ambient;

/// <summary>
/// The game's mixer: "Master/Music" for the music, "Master/UI" for the interface's clicks, "Master/SFX" for effects,
/// and under it "Master/SFX/Driving", which every source of the driven car is routed to (see
/// <see cref="VehicleAudioMixer"/>). Music and the interface play on the dry bus: a tunnel's reverb rings the world's
/// sounds, never the music or a click.
/// </summary>
public static class GameMixerLayout
{
    public const string Music = "Master/Music";
    public const string Ui = "Master/UI";
    public const string Sfx = "Master/SFX";
    public const string Driving = "Master/SFX/Driving";

    /// <summary>Makes the groups that are missing and sets their buses (repeats are harmless).</summary>
    public static void Ensure(AudioMixer mixer)
    {
        mixer.AddGroup(Music).Bus = AudioBus.Dry;
        mixer.AddGroup(Ui).Bus = AudioBus.Dry;
        mixer.AddGroup(Sfx);
        mixer.AddGroup(Driving);
    }

    /// <summary>Routes <paramref name="source"/> to the group at <paramref name="path"/> of its engine's mixer.</summary>
    public static AudioSource Route(AudioSource source, string path)
    {
        var mixer = AudioSystem.Of(source.Engine).Mixer;
        Ensure(mixer);
        source.OutputGroup = mixer.FindGroup(path);
        return source;
    }
}
