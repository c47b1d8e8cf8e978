using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Audio;

/// <summary>
/// The sound of one engine: every playing voice, the global sound pause, the master volume, the default mixer
/// and the output backend. Playback state lives here on a clock of real seconds (advanced each frame after
/// every LateUpdate, scaled by each voice's pitch), so whether a sound is playing, and where, is the same with
/// a sound card, without one and headless. The backend is only told what to play; commands for a frame are
/// sent together at the end of that frame.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioVoice> voices = new();
    private readonly Stack<AudioVoice> pool = new();
    private readonly HashSet<int> loadedClips = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioReverbZone> zones = new();
    private ReverbSettings sentReverb;
    private bool reverbDirty;
    private bool sentToThisBackend;
    private IAudioBackend backend = NullAudioBackend.Instance;
    private bool paused;
    private bool outputSuspended;
    private float masterVolume = 1f;
    private int nextVoiceId;
    private bool backendAvailable;

    /// <summary>The engine's audio system, attached on first use. Hosts should attach it while composing the engine.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());

    /// <summary>Late in the frame so that listeners and sources have reached their final positions.</summary>
    public override int Order => 1000;

    public IAudioBackend Backend => backend;

    /// <summary>The game's mixer; content adds its groups ("Master/Music", "Master/SFX"...) here.</summary>
    public AudioMixer Mixer { get; } = new("GameMixer");

    /// <summary>
    /// The global sound pause (the game's sound-off switch): every source that does not ignore it freezes
    /// where it is, including ones started while paused; clearing it resumes them from there. Survives scene loads.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Gain applied after every group, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Holds the device output (e.g. while the window is minimised) without touching any playback state; the
    /// clock keeps running, unlike <see cref="Paused"/>.
    /// </summary>
    public bool OutputSuspended
    {
        get => outputSuspended;
        set
        {
            if (outputSuspended == value) return;
            outputSuspended = value;
            if (!backendAvailable) return;
            if (value) backend.PauseAll(); else backend.ResumeAll();
        }
    }

    /// <summary>Most voices alive at once; a new voice beyond this takes the place of the oldest one-shot.</summary>
    public int MaxVoices { get; set; } = 64;

    public int ActiveVoiceCount => voices.Count;

    /// <summary>The listener spatial sources are heard from: the last one enabled, or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>The room the world's sounds are heard in now: the settings of the zone switched on last, or none.</summary>
    public ReverbSettings Reverb => zones.Count > 0 ? zones[^1].Settings : ReverbSettings.Off;

    /// <summary>The reverb zones switched on, oldest first.</summary>
    public int ActiveReverbZoneCount => zones.Count;

    /// <summary>Replaces the output; voices already playing continue on the new one from their place.</summary>
    public void SetBackend(IAudioBackend? newBackend)
    {
        newBackend ??= NullAudioBackend.Instance;
        if (ReferenceEquals(newBackend, backend)) return;
        if (backendAvailable)
        {
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].Sent) backend.StopVoice(voices[i].Id);
        }

        backend = newBackend;
        backendAvailable = backend.IsAvailable;
        sentToThisBackend = false;
        loadedClips.Clear();
        for (int i = 0; i < voices.Count; i++)
        {
            voices[i].Sent = false;
            voices[i].BackendPaused = false;
            voices[i].SendFrom = voices[i].Position;
        }

        if (backendAvailable && outputSuspended) backend.PauseAll();
        reverbDirty = true;
    }

    /// <summary>Uploads a clip now rather than on its first play (avoids a hitch on first use).</summary>
    public void Preload(AudioClip clip)
    {
        if (clip == null || !backendAvailable) return;
        if (loadedClips.Add(clip.Id)) backend.Load(clip);
    }

    /// <summary>Stops every voice of the clip and frees its upload.</summary>
    public void Unload(AudioClip clip)
    {
        if (clip == null) return;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Clip, clip)) RemoveVoice(voices[i], cut: true);
        if (loadedClips.Remove(clip.Id) && backendAvailable) backend.Unload(clip);
    }

    /// <summary>Stops every voice of every source.</summary>
    public void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--) RemoveVoice(voices[i], cut: true);
    }

    // ----- used by sources and listeners -----

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void AddZone(AudioReverbZone z)
    {
        zones.Remove(z);
        zones.Add(z);
        reverbDirty = true;
    }

    internal void RemoveZone(AudioReverbZone z)
    {
        if (zones.Remove(z)) reverbDirty = true;
    }

    internal void ZoneChanged() => reverbDirty = true;

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, bool loop, double startPosition)
    {
        if (voices.Count >= Math.Max(1, MaxVoices)) StealVoice();
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.Reset();
        v.Id = ++nextVoiceId;
        v.Clip = clip;
        v.Source = source;
        v.OneShot = oneShot;
        v.Loop = loop && !oneShot;
        v.VolumeScale = volumeScale;
        v.Position = startPosition;
        v.SendFrom = startPosition;
        v.LastRealtime = Engine.Time.RealtimeSinceStartup;
        v.Index = voices.Count;
        voices.Add(v);
        if (oneShot) source.OneShotCount++;
        return v;
    }

    /// <summary>Ends a voice; <paramref name="cut"/> false lets the output finish its last moment.</summary>
    internal void RemoveVoice(AudioVoice v, bool cut)
    {
        if (v.Index < 0) return;
        if (v.Sent && backendAvailable)
        {
            if (cut) backend.StopVoice(v.Id); else backend.ReleaseVoice(v.Id);
        }

        var src = v.Source;
        if (src != null)
        {
            if (v.OneShot) src.OneShotCount--;
            else if (ReferenceEquals(src.MainVoice, v)) src.MainVoice = null;
        }

        int idx = v.Index;
        int last = voices.Count - 1;
        if (idx != last)
        {
            voices[idx] = voices[last];
            voices[idx].Index = idx;
        }

        voices.RemoveAt(last);
        v.Reset();
        pool.Push(v);
    }

    internal void StopSource(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Source, source)) RemoveVoice(voices[i], cut: true);
    }

    internal void SetSourcePaused(AudioSource source, bool value)
    {
        for (int i = 0; i < voices.Count; i++)
            if (ReferenceEquals(voices[i].Source, source)) voices[i].SourcePaused = value;
    }

    /// <summary>Makes the backend start the voice again from its current place (after a seek or a loop change).</summary>
    internal void Resend(AudioVoice v)
    {
        if (v.Sent && backendAvailable) backend.StopVoice(v.Id);
        v.Sent = false;
        v.BackendPaused = false;
        v.SendFrom = v.Position;
    }

    private void StealVoice()
    {
        AudioVoice? oldest = null;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (oldest == null || (v.OneShot && !oldest.OneShot) || (v.OneShot == oldest.OneShot && v.Id < oldest.Id)) oldest = v;
        }

        if (oldest != null)
        {
            Log.Debug("audio", $"Voice limit {MaxVoices} reached; '{oldest.Clip.Name}' gives way.");
            RemoveVoice(oldest, cut: true);
        }
    }

    // ----- the frame -----

    protected internal override void LateFrame()
    {
        double now = Engine.Time.RealtimeSinceStartup;
        var listener = Listener;
        bool haveListener = listener != null && listener.IsActiveAndEnabled;
        Vector3 listenerPos = default, listenerRight = Vector3.UnitX;
        if (haveListener)
        {
            listenerPos = listener!.Transform.Position;
            listenerRight = listener.Transform.Right;
        }

        // Backwards, so a finished voice can be swapped out with one already visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Source;
            float pitch = src?.Pitch ?? 1f;
            bool frozen = v.SourcePaused || (paused && (src == null || !src.IgnoreGlobalPause));
            double dt = now - v.LastRealtime;
            v.LastRealtime = now;
            if (!frozen && dt > 0)
            {
                v.Position += dt * pitch;
                double len = v.Clip.Length;
                if (v.Position >= len)
                {
                    if (v.Loop && len > 0)
                    {
                        v.Position %= len;
                    }
                    else
                    {
                        RemoveVoice(v, cut: false);
                        continue;
                    }
                }
            }

            if (backendAvailable) Sync(v, src, frozen, pitch, haveListener, listenerPos, listenerRight);
        }

        if (reverbDirty)
        {
            reverbDirty = false;
            var reverb = Reverb;
            if (backendAvailable && (reverb != sentReverb || !sentToThisBackend))
            {
                backend.SetReverb(reverb);
                sentToThisBackend = true;
            }
            sentReverb = reverb;
        }

        if (backendAvailable) backend.Update();
    }

    private void Sync(AudioVoice v, AudioSource? src, bool frozen, float pitch, bool haveListener, Vector3 listenerPos, Vector3 listenerRight)
    {
        float volume = masterVolume * v.VolumeScale;
        float pan = 0f;
        if (src != null)
        {
            volume *= src.EffectiveVolume;
            float blend = src.SpatialBlend;
            if (blend > 0f && haveListener)
            {
                Vector3 d = src.Transform.Position - listenerPos;
                float dist = d.Length();
                float atten = src.Attenuation(dist);
                volume *= 1f + (atten - 1f) * blend;
                if (dist > 1e-4f) pan = Vector3.Dot(d / dist, listenerRight) * blend;
            }
        }

        volume = Math.Clamp(volume, 0f, 1f);

        if (!v.Sent)
        {
            // A voice started during the global pause waits until it can be heard.
            if (frozen) return;
            if (loadedClips.Add(v.Clip.Id)) backend.Load(v.Clip);
            backend.PlayVoice(v.Id, v.Clip, volume, pitch, pan, v.Loop, (float)v.SendFrom, src?.OutputGroup?.Bus ?? AudioBus.World);
            v.Sent = true;
            v.SentLoop = v.Loop;
            v.BackendPaused = false;
            v.SentVolume = volume;
            v.SentPitch = pitch;
            v.SentPan = pan;
            return;
        }

        if (v.Loop != v.SentLoop)
        {
            // Looping is fixed when a backend voice starts; start it again from here with the new setting.
            Resend(v);
            Sync(v, src, frozen, pitch, haveListener, listenerPos, listenerRight);
            return;
        }

        if (frozen != v.BackendPaused)
        {
            if (frozen) backend.PauseVoice(v.Id); else backend.ResumeVoice(v.Id);
            v.BackendPaused = frozen;
        }

        if (MathF.Abs(volume - v.SentVolume) > 0.0005f || MathF.Abs(pitch - v.SentPitch) > 0.0005f || MathF.Abs(pan - v.SentPan) > 0.002f)
        {
            backend.SetVoiceParams(v.Id, volume, pitch, pan);
            v.SentVolume = volume;
            v.SentPitch = pitch;
            v.SentPan = pan;
        }
    }

    protected internal override void Shutdown()
    {
        StopAll();
        loadedClips.Clear();
        backend.Shutdown();
        backend = NullAudioBackend.Instance;
        backendAvailable = false;
    }
}
