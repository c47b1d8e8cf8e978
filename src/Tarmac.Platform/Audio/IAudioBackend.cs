namespace Tarmac.Platform.Audio;

/// <summary>
/// The sound output behind <see cref="AudioSystem"/>. The platform keeps all playback state on its own clock
/// and only tells the backend what to do; a backend never decides whether a voice is playing. Voice ids are
/// unique for the life of the system and never reused. The system calls nothing while
/// <see cref="IsAvailable"/> is false.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no output device: the game then runs silent with the same playback state.</summary>
    bool IsAvailable { get; }

    /// <summary>Uploads a clip; called once per clip before it is first played (repeats must be harmless).</summary>
    void Load(AudioClip clip);

    /// <summary>Frees a clip's upload; voices still using it are stopped first by the system.</summary>
    void Unload(AudioClip clip);

    /// <summary>
    /// Starts a voice. <paramref name="startTime"/> is the clip position in seconds to start from (0 for a fresh
    /// start; a backend that cannot seek may start from 0). <paramref name="pan"/> is -1 (left) .. 1 (right).
    /// <paramref name="bus"/> says whether the voice is heard through the room's reverb (<see cref="AudioBus.World"/>)
    /// or as it is (<see cref="AudioBus.Dry"/>).
    /// </summary>
    void PlayVoice(int voiceId, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime, AudioBus bus);

    /// <summary>Cuts a voice off now.</summary>
    void StopVoice(int voiceId);

    /// <summary>
    /// The platform's clock says a one-shot voice has reached its end. The backend forgets the id but may let
    /// the sound finish by itself (the real output runs slightly behind the clock).
    /// </summary>
    void ReleaseVoice(int voiceId);

    void PauseVoice(int voiceId);

    void ResumeVoice(int voiceId);

    /// <summary>Sent only when a value changed.</summary>
    void SetVoiceParams(int voiceId, float volume, float pitch, float pan);

    /// <summary>Holds the whole output (e.g. while the window is minimised), keeping every voice's place.</summary>
    void PauseAll();

    void ResumeAll();

    /// <summary>
    /// The room the world's sounds are heard in (<see cref="ReverbSettings.Off"/> for none); sent when it changes and
    /// once for a new backend. Voices on <see cref="AudioBus.Dry"/> never get it. A backend without an effect ignores it.
    /// </summary>
    void SetReverb(in ReverbSettings settings) { }

    /// <summary>Once per frame, after that frame's commands (streams are refilled here).</summary>
    void Update();

    /// <summary>Frees everything and closes the device.</summary>
    void Shutdown();
}
