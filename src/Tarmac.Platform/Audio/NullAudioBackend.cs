/*
 * Takes each backend command and does nothing with it, so playback runs on the platform's clock
 * alone.
 */
namespace Tarmac.Platform.Audio;

/// <summary>No output at all (headless runs and tests). Playback state still follows the platform's clock.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>
    /// The instance holds no voice or clip state, so one can serve several callers at once.
    /// </summary>
    public static readonly NullAudioBackend Instance = new();

    public bool IsAvailable => false;

    public void Load(AudioClip clip) { }

    public void Unload(AudioClip clip) { }

    public void PlayVoice(int voiceId, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime, AudioBus bus) { }

    public void StopVoice(int voiceId) { }

    public void ReleaseVoice(int voiceId) { }

    public void PauseVoice(int voiceId) { }

    public void ResumeVoice(int voiceId) { }

    public void SetVoiceParams(int voiceId, float volume, float pitch, float pan) { }

    public void PauseAll() { }

    public void ResumeAll() { }

    /// <summary>
    /// SetReverb is absent because the interface's empty default body covers it; it can be called
    /// only through an IAudioBackend reference.
    /// </summary>
    public void Update() { }

    public void Shutdown() { }
}
