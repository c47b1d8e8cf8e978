using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Audio;

/// <summary>
/// Plays clips from a scene object. One main clip (<see cref="Clip"/>, started by <see cref="Play"/>) plus any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>), all following this source's volume, pitch,
/// mute, pause and output group. Deactivating or destroying the source stops everything it plays.
/// </summary>
public class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 50f;
    private bool loop;
    private bool paused;
    private double pendingStart;
    private bool warnedInactive;
    private bool warnedNoClip;
    private AudioSystem? system;

    internal AudioVoice? MainVoice;
    internal int OneShotCount;

    /// <summary>The main clip. Changing it while it plays stops the old one.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (MainVoice != null) system!.RemoveVoice(MainVoice, cut: true);
            clip = value;
            pendingStart = 0;
            paused = false;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch, 0..4 (1 = as recorded). Also scales how fast <see cref="Time"/> runs.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (MainVoice != null) MainVoice.Loop = value;
        }
    }

    /// <summary>Silences the source while its clips keep running on the clock.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the main clip each time the source becomes active and enabled. Off by default.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing through the global sound pause (<see cref="AudioSystem.Paused"/>).</summary>
    public bool IgnoreGlobalPause { get; set; }

    /// <summary>0 = heard the same everywhere; 1 = fully faded and panned by distance from the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsNaN(value) ? 1f : Math.Max(0.01f, value);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? 50f : Math.Max(0.02f, value);
    }

    public AudioRolloff Rolloff { get; set; }

    /// <summary>The mixer group the source plays through; null = straight to the master volume.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True while the main clip plays (also when it is frozen by the global pause) or any one-shot does; false after <see cref="Pause"/>.</summary>
    public bool IsPlaying => (MainVoice != null && !paused) || OneShotCount > 0;

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused => paused && MainVoice != null;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => OneShotCount;

    /// <summary>
    /// Position of the main clip in seconds. Setting it while playing seeks; while stopped it is where the next
    /// <see cref="Play"/> starts (that start is used once).
    /// </summary>
    public new float Time
    {
        get => MainVoice != null ? (float)MainVoice.Position : (float)pendingStart;
        set
        {
            float len = clip?.Length ?? 0f;
            double t = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, len);
            if (MainVoice != null)
            {
                MainVoice.Position = t;
                system!.Resend(MainVoice);
            }
            else
            {
                pendingStart = t;
            }
        }
    }

    /// <summary>Volume after mute and the output group (before the master volume and distance).</summary>
    public float EffectiveVolume => Mute ? 0f : volume * (OutputGroup?.EffectiveVolume ?? 1f);

    /// <summary>
    /// Starts the main clip from the beginning (restarting it if it plays); a source paused with
    /// <see cref="Pause"/> resumes from where it was instead.
    /// </summary>
    public void Play()
    {
        if (!CanPlay(clip, "Play")) return;
        if (MainVoice != null)
        {
            if (paused)
            {
                UnPause();
                return;
            }

            system!.RemoveVoice(MainVoice, cut: true);
        }

        paused = false;
        MainVoice = system!.StartVoice(this, clip!, oneShot: false, 1f, loop, pendingStart);
        pendingStart = 0;
    }

    /// <summary>Plays a clip once over whatever else the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay(oneShot, "PlayOneShot")) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        system!.StartVoice(this, oneShot!, oneShot: true, volumeScale, loop: false, 0);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        paused = false;
        pendingStart = 0;
        system?.StopSource(this);
    }

    /// <summary>Freezes the main clip and one-shots where they are.</summary>
    public void Pause()
    {
        if (system == null) return;
        paused = true;
        system.SetSourcePaused(this, true);
    }

    public void UnPause()
    {
        if (system == null || !paused) return;
        paused = false;
        system.SetSourcePaused(this, false);
    }

    internal float Attenuation(float distance)
    {
        float min = minDistance, max = Math.Max(maxDistance, minDistance);
        if (distance <= min) return 1f;
        if (Rolloff == AudioRolloff.Linear) return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / Math.Min(distance, max);
    }

    private bool CanPlay(AudioClip? c, string what)
    {
        if (!IsActiveAndEnabled || system == null)
        {
            if (!warnedInactive)
            {
                warnedInactive = true;
                Log.Warn("audio", $"{what} on inactive source '{GameObjectName()}' ignored.");
            }

            return false;
        }

        if (c == null)
        {
            if (!warnedNoClip)
            {
                warnedNoClip = true;
                Log.Warn("audio", $"{what} on source '{GameObjectName()}' has no clip; nothing plays.");
            }

            return false;
        }

        return true;
    }

    private string GameObjectName() => GameObjectOrNull?.Name ?? "(detached)";

    private protected override void OnEnabledInternal()
    {
        system ??= AudioSystem.Of(Engine);
        if (PlayOnAwake && clip != null) Play();
    }

    private protected override void OnDisabledInternal()
    {
        Stop();
    }

    private protected override void OnDestroyedInternal()
    {
        Stop();
    }
}
