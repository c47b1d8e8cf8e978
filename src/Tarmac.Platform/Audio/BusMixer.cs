namespace Tarmac.Platform.Audio;

/// <summary>
/// The output's mix in software: voices of clips on two buses, rendered to interleaved stereo float frames at one
/// rate. The world bus runs through the room's <see cref="ReverbEffect"/>; the dry bus (music, the interface) is added
/// after it untouched, so a tunnel rings the engine and not the radio. Voices are resampled (linearly, by the clip's
/// rate and the pitch) and panned with unity gain in the centre, so a centred voice at full volume whose clip has the
/// mix's rate comes out sample for sample. Volume and pan changes glide over one block, so they never click.
/// <para>
/// The game thread sends the commands and an output thread calls <see cref="Render"/>; a lock keeps the two apart
/// (each side holds it briefly). Nothing is allocated after construction: the voice slots are made up front, and a
/// voice started when all are busy takes the place of the oldest one finishing, else of the oldest one.
/// </para>
/// <para>
/// It is also a complete <see cref="IAudioBackend"/> short of a device: an output hands it to the audio system and
/// plays what <see cref="Render"/> gives, and tests render it headless.
/// </para>
/// </summary>
public sealed class BusMixer : IAudioBackend
{
    /// <summary>Frames rendered per pass; a longer request is rendered in passes of this size.</summary>
    public const int BlockFrames = 512;

    /// <summary>Voices that can sound at once, counting those finishing after the game let them go.</summary>
    public const int VoiceSlots = 128;

    private readonly object gate = new();
    private readonly Voice[] voices;
    private int count;
    private long started;
    private bool allPaused;
    private readonly float[] world = new float[2 * BlockFrames];
    private readonly float[] dry = new float[2 * BlockFrames];

    public BusMixer(int sampleRate)
    {
        SampleRate = sampleRate < 8000 ? 44100 : sampleRate;
        Reverb = new ReverbEffect(SampleRate);
        voices = new Voice[VoiceSlots];
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    public int SampleRate { get; }

    /// <summary>The room the world bus is heard in; set it with <see cref="SetReverb"/>.</summary>
    public ReverbEffect Reverb { get; }

    /// <summary>Voices sounding or finishing now.</summary>
    public int LiveVoiceCount
    {
        get
        {
            lock (gate) return count;
        }
    }

    /// <summary>Starts a voice (a voice of the same id is cut first). <paramref name="startTime"/> is in seconds of the clip.</summary>
    public void Play(int id, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime, AudioBus bus)
    {
        if (clip == null) return;
        lock (gate)
        {
            int at = Find(id);
            if (at >= 0) RemoveAt(at);
            var v = count < voices.Length ? voices[count++] : voices[Steal()];
            v.Id = id;
            v.Clip = clip;
            v.Order = ++started;
            v.Step = clip.SampleRate / (double)SampleRate;
            double from = float.IsFinite(startTime) ? Math.Max(0f, startTime) * (double)clip.SampleRate : 0.0;
            v.Position = from < clip.FrameCount ? from : 0.0;
            v.Loop = loop;
            v.Bus = bus;
            v.Paused = false;
            v.Released = false;
            SetParams(v, volume, pitch, pan);
            v.GainL = v.TargetL;
            v.GainR = v.TargetR;
        }
    }

    /// <summary>Cuts a voice off now.</summary>
    public void Stop(int id)
    {
        lock (gate)
        {
            int at = Find(id);
            if (at >= 0) RemoveAt(at);
        }
    }

    /// <summary>The game has let the voice go: a one-shot plays out its last moment, a looping voice stops.</summary>
    public void Release(int id)
    {
        lock (gate)
        {
            int at = Find(id);
            if (at < 0) return;
            if (voices[at].Loop) RemoveAt(at);
            else voices[at].Released = true;
        }
    }

    public void Pause(int id) => SetPaused(id, true);

    public void Resume(int id) => SetPaused(id, false);

    public void SetParams(int id, float volume, float pitch, float pan)
    {
        lock (gate)
        {
            int at = Find(id);
            if (at >= 0) SetParams(voices[at], volume, pitch, pan);
        }
    }

    /// <summary>Holds every voice where it is (the output is silent) until <see cref="ResumeAll"/>.</summary>
    public void PauseAll()
    {
        lock (gate) allPaused = true;
    }

    public void ResumeAll()
    {
        lock (gate) allPaused = false;
    }

    /// <summary>Cuts every voice of the clip, including those finishing.</summary>
    public void StopClip(AudioClip clip)
    {
        lock (gate)
        {
            for (int i = count - 1; i >= 0; i--)
                if (ReferenceEquals(voices[i].Clip, clip)) RemoveAt(i);
        }
    }

    public void StopAll()
    {
        lock (gate)
        {
            while (count > 0) RemoveAt(count - 1);
        }
    }

    /// <summary>The room the world bus rings in; the effect glides to it.</summary>
    public void SetReverb(in ReverbSettings settings) => Reverb.SetTarget(settings);

    /// <summary>Writes <paramref name="frames"/> stereo frames of the mix into <paramref name="output"/> (interleaved, overwritten).</summary>
    public void Render(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / 2);
        if (frames <= 0) return;
        lock (gate)
        {
            if (allPaused)
            {
                output[..(2 * frames)].Clear();
                return;
            }

            for (int done = 0; done < frames; done += BlockFrames)
            {
                int n = Math.Min(BlockFrames, frames - done);
                var w = world.AsSpan(0, 2 * n);
                var d = dry.AsSpan(0, 2 * n);
                w.Clear();
                d.Clear();
                for (int i = count - 1; i >= 0; i--)
                {
                    var v = voices[i];
                    if (v.Paused) continue;
                    if (!Mix(v, v.Bus == AudioBus.Dry ? d : w, n)) RemoveAt(i);
                }

                Reverb.ProcessStereo(w, n);
                var o = output.Slice(2 * done, 2 * n);
                for (int k = 0; k < o.Length; k++) o[k] = w[k] + d[k];
            }
        }
    }

    /// <summary>Adds <paramref name="frames"/> frames of the voice to <paramref name="bus"/>; false once it has ended.</summary>
    private static bool Mix(Voice v, Span<float> bus, int frames)
    {
        var s = v.Clip.Samples;
        int length = v.Clip.FrameCount;
        bool stereo = v.Clip.Channels == 2;
        double pos = v.Position, step = v.Step * v.Pitch;
        float gl = v.GainL, gr = v.GainR;
        float dl = (v.TargetL - gl) / frames, dr = (v.TargetR - gr) / frames;
        bool gliding = dl != 0f || dr != 0f;
        bool alive = true;
        for (int n = 0; n < frames; n++)
        {
            if (pos >= length)
            {
                if (!v.Loop)
                {
                    alive = false;
                    break;
                }
                pos %= length;
            }

            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < length ? i0 + 1 : v.Loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                float a = s[2 * i0], b = s[2 * i1];
                l = a + (b - a) * t;
                a = s[2 * i0 + 1];
                b = s[2 * i1 + 1];
                r = a + (b - a) * t;
            }
            else
            {
                float a = s[i0], b = s[i1];
                l = r = a + (b - a) * t;
            }

            if (gliding)
            {
                gl += dl;
                gr += dr;
            }
            bus[2 * n] += l * gl;
            bus[2 * n + 1] += r * gr;
            pos += step;
        }

        v.Position = pos;
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
        return alive;
    }

    private static void SetParams(Voice v, float volume, float pitch, float pan)
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        v.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 4f) : 1f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        v.TargetL = volume * PanGain(0.5f - 0.5f * pan);
        v.TargetR = volume * PanGain(0.5f + 0.5f * pan);
    }

    // A sine-like pan law (x(3 - x²)/2 of the share x going to a side, 0..1), scaled to 1 in the centre: a voice panned
    // fully to one side is 3.25 dB louder there and silent on the other.
    private const float CentreShare = 0.5f * 0.5f * (3f - 0.5f * 0.5f);

    private static float PanGain(float share) => 0.5f * share * (3f - share * share) / CentreShare;

    private void SetPaused(int id, bool paused)
    {
        lock (gate)
        {
            int at = Find(id);
            if (at >= 0) voices[at].Paused = paused;
        }
    }

    private int Find(int id)
    {
        for (int i = 0; i < count; i++)
            if (voices[i].Id == id) return i;
        return -1;
    }

    // ----- as the audio system's backend -----

    bool IAudioBackend.IsAvailable => true;

    // Clips are read straight from their samples while they play: nothing to upload.
    void IAudioBackend.Load(AudioClip clip) { }

    void IAudioBackend.Unload(AudioClip clip)
    {
        if (clip != null) StopClip(clip);
    }

    void IAudioBackend.PlayVoice(int voiceId, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime, AudioBus bus) =>
        Play(voiceId, clip, volume, pitch, pan, loop, startTime, bus);

    void IAudioBackend.StopVoice(int voiceId) => Stop(voiceId);

    void IAudioBackend.ReleaseVoice(int voiceId) => Release(voiceId);

    void IAudioBackend.PauseVoice(int voiceId) => Pause(voiceId);

    void IAudioBackend.ResumeVoice(int voiceId) => Resume(voiceId);

    void IAudioBackend.SetVoiceParams(int voiceId, float volume, float pitch, float pan) => SetParams(voiceId, volume, pitch, pan);

    // The output pulls the mix by itself.
    void IAudioBackend.Update() { }

    void IAudioBackend.Shutdown() => StopAll();

    /// <summary>Frees the slot of the oldest finishing voice, else of the oldest voice, and returns it.</summary>
    private int Steal()
    {
        int oldest = -1;
        for (int i = 0; i < count; i++)
        {
            var v = voices[i];
            if (oldest < 0 || (v.Released && !voices[oldest].Released) || (v.Released == voices[oldest].Released && v.Order < voices[oldest].Order)) oldest = i;
        }

        RemoveAt(oldest);
        return count++;
    }

    private void RemoveAt(int i)
    {
        var gone = voices[i];
        gone.Clip = null!;
        gone.Id = 0;
        int last = count - 1;
        voices[i] = voices[last];
        voices[last] = gone;
        count = last;
    }

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public long Order;
        public double Position, Step;
        public float Pitch, TargetL, TargetR, GainL, GainR;
        public bool Loop, Paused, Released;
        public AudioBus Bus;
    }
}
