using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop.Audio;

/// <summary>
/// Sound output through Raylib's audio device. One-shots and other non-looping voices play on sound aliases
/// (several per clip, so the same clip can overlap itself); looping voices and voices that start part-way
/// play on a music stream over an in-memory WAV, which loops without a gap and can seek. Everything is
/// called from the game thread. Without a device the backend reports itself unavailable and the game runs
/// silent (the platform keeps the same playback state).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most simultaneous sounds of one clip; beyond this the oldest gives way.</summary>
    public const int MaxAliasesPerClip = 12;

    private const int StreamBufferFrames = 2048;

    private readonly Dictionary<int, ClipEntry> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<Voice> streams = new();
    private readonly List<AliasSlot> finishing = new();
    private readonly Stack<Voice> voicePool = new();
    private bool allPaused;
    private bool closed;

    // The device mixes on its own thread and calls the mixed processor there; a native callback cannot carry a
    // pointer of ours, so the one open device's effect is reached through this field.
    private static ReverbEffect? deviceReverb;
    private bool reverbAttached;

    /// <summary>The device's mixing rate; the reverb's lines are sized for it.</summary>
    public const int DeviceSampleRate = 44100;

    /// <summary>Opens the default output device.</summary>
    public RaylibAudioBackend()
    {
        // Without a sound card the native side would print dozens of probe errors and a warning of its own; the
        // one line below says it all.
        NativeAudioQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(RaylibWindow.TraceLevel);
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (IsAvailable)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            Log.Info("audio", "Audio device ready.");
            AttachReverb();
        }
        else
        {
            Log.Warn("audio", "No audio output device could be opened; the game runs silent (sound state is kept as usual).");
        }
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Voices the device is playing or finishing (for diagnostics).</summary>
    public int LiveVoiceCount => voices.Count + finishing.Count;

    public void Load(AudioClip clip)
    {
        if (!IsAvailable || clip == null || clips.ContainsKey(clip.Id)) return;
        clips[clip.Id] = new ClipEntry(clip);
    }

    public void Unload(AudioClip clip)
    {
        if (clip == null || !clips.TryGetValue(clip.Id, out var entry)) return;
        // Stop anything still using it (the platform has already stopped its voices).
        for (int i = finishing.Count - 1; i >= 0; i--)
            if (finishing[i].Owner == entry) finishing.RemoveAt(i);
        entry.Dispose();
        clips.Remove(clip.Id);
    }

    public void PlayVoice(int voiceId, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        if (!IsAvailable) return;
        if (!clips.TryGetValue(clip.Id, out var entry))
        {
            Load(clip);
            entry = clips[clip.Id];
        }

        if (voices.Remove(voiceId, out var old)) EndVoice(old, cut: true);

        var v = voicePool.Count > 0 ? voicePool.Pop() : new Voice();
        v.Id = voiceId;
        v.Entry = entry;
        v.Paused = false;
        bool stream = loop || startTime > 0.01f;
        if (stream)
        {
            var music = entry.TakeStream();
            if (!Raylib.IsMusicValid(music))
            {
                voicePool.Push(v);
                return;
            }

            music.Looping = loop;
            v.IsStream = true;
            v.Music = music;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, SafePitch(pitch));
            Raylib.SetMusicPan(music, ToDevicePan(pan));
            Raylib.PlayMusicStream(music);
            if (startTime > 0.01f) Raylib.SeekMusicStream(music, MathF.Min(startTime, clip.Length - 0.001f));
            streams.Add(v);
        }
        else
        {
            var slot = TakeAlias(entry);
            if (slot == null)
            {
                voicePool.Push(v);
                return;
            }

            v.IsStream = false;
            v.Slot = slot;
            slot.Voice = v;
            var s = slot.Sound;
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, SafePitch(pitch));
            Raylib.SetSoundPan(s, ToDevicePan(pan));
            Raylib.PlaySound(s);
        }

        voices[voiceId] = v;
        if (allPaused) PauseOne(v);
    }

    public void StopVoice(int voiceId)
    {
        if (voices.Remove(voiceId, out var v)) EndVoice(v, cut: true);
    }

    public void ReleaseVoice(int voiceId)
    {
        if (voices.Remove(voiceId, out var v)) EndVoice(v, cut: v.IsStream);
    }

    public void PauseVoice(int voiceId)
    {
        if (voices.TryGetValue(voiceId, out var v))
        {
            v.Paused = true;
            PauseOne(v);
        }
    }

    public void ResumeVoice(int voiceId)
    {
        if (!voices.TryGetValue(voiceId, out var v)) return;
        v.Paused = false;
        if (!allPaused) ResumeOne(v);
    }

    public void SetVoiceParams(int voiceId, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(voiceId, out var v)) return;
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, SafePitch(pitch));
            Raylib.SetMusicPan(v.Music, ToDevicePan(pan));
        }
        else
        {
            var s = v.Slot!.Sound;
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, SafePitch(pitch));
            Raylib.SetSoundPan(s, ToDevicePan(pan));
        }
    }

    public void PauseAll()
    {
        if (allPaused) return;
        allPaused = true;
        foreach (var v in voices.Values) PauseOne(v);
        for (int i = 0; i < finishing.Count; i++) Raylib.PauseSound(finishing[i].Sound);
    }

    public void ResumeAll()
    {
        if (!allPaused) return;
        allPaused = false;
        foreach (var v in voices.Values)
            if (!v.Paused) ResumeOne(v);
        for (int i = 0; i < finishing.Count; i++) Raylib.ResumeSound(finishing[i].Sound);
    }

    public void SetReverb(in ReverbSettings settings) => deviceReverb?.SetTarget(settings);

    /// <summary>The effect the whole output runs through (null without a device).</summary>
    public ReverbEffect? Reverb => reverbAttached ? deviceReverb : null;

    private void AttachReverb()
    {
        // Only one device is ever open; a second backend (tests) leaves the first one's effect alone.
        if (deviceReverb != null) return;
        deviceReverb = new ReverbEffect(DeviceSampleRate);
        Raylib.AttachAudioMixedProcessor(&MixedProcessor);
        reverbAttached = true;
    }

    private void DetachReverb()
    {
        if (!reverbAttached) return;
        Raylib.DetachAudioMixedProcessor(&MixedProcessor);
        reverbAttached = false;
        deviceReverb = null;
    }

    /// <summary>Runs on the device's thread for every mixed block: stereo float frames, processed in place.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void MixedProcessor(void* buffer, uint frames)
    {
        var fx = deviceReverb;
        if (fx == null || buffer == null || frames == 0 || frames > int.MaxValue / 2) return;
        try
        {
            fx.ProcessStereo(new Span<float>(buffer, (int)frames * 2), (int)frames);
        }
        catch
        {
            // Nothing may leave a native callback; the block simply plays dry.
        }
    }

    public void Update()
    {
        if (!IsAvailable) return;
        for (int i = 0; i < streams.Count; i++) Raylib.UpdateMusicStream(streams[i].Music);
        // Released sounds keep their alias until the device has really finished them.
        if (allPaused) return;
        for (int i = finishing.Count - 1; i >= 0; i--)
        {
            var slot = finishing[i];
            if (Raylib.IsSoundPlaying(slot.Sound)) continue;
            slot.State = SlotState.Free;
            finishing.RemoveAt(i);
        }
    }

    public void Shutdown()
    {
        if (closed) return;
        closed = true;
        foreach (var v in voices.Values) EndVoice(v, cut: true);
        voices.Clear();
        finishing.Clear();
        streams.Clear();
        foreach (var c in clips.Values) c.Dispose();
        clips.Clear();
        DetachReverb();
        if (IsAvailable) Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    // ----- voices -----

    private void EndVoice(Voice v, bool cut)
    {
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            streams.Remove(v);
            v.Entry.ReturnStream(v.Music);
        }
        else if (v.Slot != null)
        {
            var slot = v.Slot;
            slot.Voice = null;
            if (cut || allPaused && !Raylib.IsSoundPlaying(slot.Sound))
            {
                Raylib.StopSound(slot.Sound);
                slot.State = SlotState.Free;
            }
            else
            {
                slot.State = SlotState.Finishing;
                finishing.Add(slot);
            }
        }

        v.Slot = null;
        v.Entry = null!;
        voicePool.Push(v);
    }

    private static void PauseOne(Voice v)
    {
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else if (v.Slot != null) Raylib.PauseSound(v.Slot.Sound);
    }

    private static void ResumeOne(Voice v)
    {
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else if (v.Slot != null) Raylib.ResumeSound(v.Slot.Sound);
    }

    private AliasSlot? TakeAlias(ClipEntry entry)
    {
        var slots = entry.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].State != SlotState.Free) continue;
            slots[i].State = SlotState.Owned;
            return slots[i];
        }

        if (slots.Count < MaxAliasesPerClip)
        {
            var slot = entry.AddSlot();
            if (slot != null)
            {
                slot.State = SlotState.Owned;
                return slot;
            }
        }

        // All busy: cut the oldest finishing one, else the oldest playing one.
        for (int i = 0; i < finishing.Count; i++)
        {
            if (finishing[i].Owner != entry) continue;
            var slot = finishing[i];
            finishing.RemoveAt(i);
            Raylib.StopSound(slot.Sound);
            slot.State = SlotState.Owned;
            return slot;
        }

        AliasSlot? oldest = null;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Voice != null && (oldest == null || slots[i].Voice!.Id < oldest.Voice!.Id)) oldest = slots[i];
        if (oldest == null) return null;
        voices.Remove(oldest.Voice!.Id);
        var stolen = oldest.Voice!;
        oldest.Voice = null;
        stolen.Slot = null;
        stolen.Entry = null!;
        voicePool.Push(stolen);
        Raylib.StopSound(oldest.Sound);
        oldest.State = SlotState.Owned;
        return oldest;
    }

    private static float SafePitch(float pitch) => pitch < 0.01f ? 0.01f : pitch;

    /// <summary>
    /// Our pan is -1 (left) .. 1 (right). The device takes 0..1 with 0.5 in the centre and, as measured on its
    /// output, 1 on the left and 0 on the right.
    /// </summary>
    private static float ToDevicePan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    // ----- device resources of one clip -----

    private enum SlotState
    {
        Free,
        Owned,
        Finishing,
    }

    private sealed class AliasSlot
    {
        public AliasSlot(ClipEntry owner, Sound sound, bool isAlias)
        {
            Owner = owner;
            Sound = sound;
            IsAlias = isAlias;
        }

        public ClipEntry Owner { get; }

        public Sound Sound { get; }

        public bool IsAlias { get; }

        public SlotState State;
        public Voice? Voice;
    }

    private sealed class Voice
    {
        public int Id;
        public ClipEntry Entry = null!;
        public bool IsStream;
        public Music Music;
        public AliasSlot? Slot;
        public bool Paused;
    }

    private sealed class ClipEntry
    {
        private readonly AudioClip clip;
        private readonly Stack<Music> freeStreams = new();
        private readonly List<Music> allStreams = new();
        private Sound baseSound;
        private bool hasBase;
        private byte* wav;
        private int wavBytes;

        public ClipEntry(AudioClip clip) => this.clip = clip;

        public List<AliasSlot> Slots { get; } = new();

        public AliasSlot? AddSlot()
        {
            if (!hasBase)
            {
                var pcm = clip.ToPcm16();
                fixed (short* p = pcm)
                {
                    var wave = new Wave
                    {
                        SampleCount = (uint)clip.FrameCount,
                        SampleRate = (uint)clip.SampleRate,
                        SampleSize = 16,
                        Channels = (uint)clip.Channels,
                        Data = p,
                    };
                    // Raylib copies the samples, so the managed buffer may go.
                    baseSound = Raylib.LoadSoundFromWave(wave);
                }

                if (!Raylib.IsSoundValid(baseSound))
                {
                    Log.Warn("audio", $"Clip '{clip.Name}' could not be uploaded; it stays silent.");
                    return null;
                }

                hasBase = true;
                var first = new AliasSlot(this, baseSound, isAlias: false);
                Slots.Add(first);
                return first;
            }

            var alias = Raylib.LoadSoundAlias(baseSound);
            if (!Raylib.IsSoundValid(alias)) return null;
            var slot = new AliasSlot(this, alias, isAlias: true);
            Slots.Add(slot);
            return slot;
        }

        public Music TakeStream()
        {
            if (freeStreams.Count > 0) return freeStreams.Pop();
            if (wav == null) BuildWav();
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)WavType, wav, wavBytes);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Warn("audio", $"Clip '{clip.Name}' could not be opened as a stream; it stays silent.");
                return music;
            }

            allStreams.Add(music);
            return music;
        }

        public void ReturnStream(Music music)
        {
            Raylib.SeekMusicStream(music, 0f);
            freeStreams.Push(music);
        }

        /// <summary>A WAV file in native memory; the stream decoder reads it in place, so it lives as long as the streams.</summary>
        private void BuildWav()
        {
            var pcm = clip.ToPcm16();
            int dataBytes = pcm.Length * 2;
            wavBytes = 44 + dataBytes;
            wav = (byte*)NativeMemory.Alloc((nuint)wavBytes);
            var span = new Span<byte>(wav, wavBytes);
            int ch = clip.Channels, rate = clip.SampleRate;
            WriteTag(span, 0, "RIFF");
            WriteInt(span, 4, 36 + dataBytes);
            WriteTag(span, 8, "WAVE");
            WriteTag(span, 12, "fmt ");
            WriteInt(span, 16, 16);
            WriteShort(span, 20, 1);
            WriteShort(span, 22, (short)ch);
            WriteInt(span, 24, rate);
            WriteInt(span, 28, rate * ch * 2);
            WriteShort(span, 32, (short)(ch * 2));
            WriteShort(span, 34, 16);
            WriteTag(span, 36, "data");
            WriteInt(span, 40, dataBytes);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        }

        public void Dispose()
        {
            for (int i = 0; i < Slots.Count; i++)
            {
                Raylib.StopSound(Slots[i].Sound);
                if (Slots[i].IsAlias) Raylib.UnloadSoundAlias(Slots[i].Sound);
            }

            if (hasBase) Raylib.UnloadSound(baseSound);
            hasBase = false;
            Slots.Clear();
            for (int i = 0; i < allStreams.Count; i++)
            {
                Raylib.StopMusicStream(allStreams[i]);
                Raylib.UnloadMusicStream(allStreams[i]);
            }

            allStreams.Clear();
            freeStreams.Clear();
            if (wav != null) NativeMemory.Free(wav);
            wav = null;
        }

        private static void WriteTag(Span<byte> s, int at, string tag)
        {
            for (int i = 0; i < 4; i++) s[at + i] = (byte)tag[i];
        }

        private static void WriteInt(Span<byte> s, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);

        private static void WriteShort(Span<byte> s, int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[at..], v);
    }

    // ".wav" as a NUL-terminated C string.
    private static readonly byte* WavType = AllocWavType();

    private static byte* AllocWavType()
    {
        var p = (byte*)NativeMemory.Alloc(5);
        p[0] = (byte)'.';
        p[1] = (byte)'w';
        p[2] = (byte)'a';
        p[3] = (byte)'v';
        p[4] = 0;
        return p;
    }
}
