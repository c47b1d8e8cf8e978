using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop.Audio;

/// <summary>
/// Sound output through Raylib's audio device. Every voice is mixed by our own <see cref="BusMixer"/> (the world's
/// sounds through the room's reverb, music and the interface dry) into one stream the device pulls on its own thread;
/// the device only plays that stream. Commands come from the game thread. Without a device the backend reports itself
/// unavailable and the game runs silent (the platform keeps the same playback state).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>The rate of our mix; the device converts it to its own.</summary>
    public const int MixSampleRate = 44100;

    private const int StreamBufferFrames = 2048;

    // The device asks for samples on its own thread through a native callback, which cannot carry a pointer of ours,
    // so the one open device's mix is reached through this field.
    private static BusMixer? deviceMix;

    private readonly BusMixer mixer = new(MixSampleRate);
    private AudioStream stream;
    private bool streaming;
    private bool closed;

    /// <summary>Opens the default output device.</summary>
    public RaylibAudioBackend()
    {
        // Only one device is ever open; a second backend (tests) stays silent and leaves the first one's stream alone.
        if (deviceMix != null)
        {
            Log.Warn("audio", "The audio device is already playing another output; this one stays silent.");
            return;
        }

        // Without a sound card the native side would print dozens of probe errors and a warning of its own; the
        // one line below says it all.
        NativeAudioQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(RaylibWindow.TraceLevel);
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (IsAvailable && !OpenStream())
        {
            Raylib.CloseAudioDevice();
            IsAvailable = false;
        }

        if (IsAvailable) Log.Info("audio", "Audio device ready.");
        else Log.Warn("audio", "No audio output device could be opened; the game runs silent (sound state is kept as usual).");
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Voices the mix is playing or finishing (for diagnostics).</summary>
    public int LiveVoiceCount => mixer.LiveVoiceCount;

    /// <summary>The mix the device plays.</summary>
    public BusMixer Mixer => mixer;

    /// <summary>The effect the world's sounds run through.</summary>
    public ReverbEffect Reverb => mixer.Reverb;

    public void Load(AudioClip clip) => Backend.Load(clip);

    public void Unload(AudioClip clip) => Backend.Unload(clip);

    public void PlayVoice(int voiceId, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime, AudioBus bus)
    {
        if (IsAvailable) Backend.PlayVoice(voiceId, clip, volume, pitch, pan, loop, startTime, bus);
    }

    public void StopVoice(int voiceId) => Backend.StopVoice(voiceId);

    public void ReleaseVoice(int voiceId) => Backend.ReleaseVoice(voiceId);

    public void PauseVoice(int voiceId) => Backend.PauseVoice(voiceId);

    public void ResumeVoice(int voiceId) => Backend.ResumeVoice(voiceId);

    public void SetVoiceParams(int voiceId, float volume, float pitch, float pan) => Backend.SetVoiceParams(voiceId, volume, pitch, pan);

    public void PauseAll() => mixer.PauseAll();

    public void ResumeAll() => mixer.ResumeAll();

    public void SetReverb(in ReverbSettings settings) => mixer.SetReverb(settings);

    // The device pulls the stream by itself.
    public void Update() { }

    private IAudioBackend Backend => mixer;

    public void Shutdown()
    {
        if (closed) return;
        closed = true;
        CloseStream();
        mixer.StopAll();
        if (IsAvailable) Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    private bool OpenStream()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        stream = Raylib.LoadAudioStream(MixSampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warn("audio", "The output stream could not be opened.");
            return false;
        }

        deviceMix = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        streaming = true;
        return true;
    }

    private void CloseStream()
    {
        if (!streaming) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        streaming = false;
        deviceMix = null;
    }

    /// <summary>Runs on the device's thread whenever the stream needs samples: stereo float frames to fill.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0 || frames > int.MaxValue / 2) return;
        var output = new Span<float>(buffer, (int)frames * 2);
        var mix = deviceMix;
        if (mix == null)
        {
            output.Clear();
            return;
        }

        try
        {
            mix.Render(output, (int)frames);
        }
        catch
        {
            // Nothing may leave a native callback; the block is silent instead.
            output.Clear();
        }
    }
}
