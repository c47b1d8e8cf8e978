/*
 * Drives audio sources through a real engine and audio system in fixed frames, and checks their
 * clocks, voices and volumes. NewRig joins an engine, its audio system and a RecordingBackend,
 * then loads a scene that creates the one speaker. A test changes the source, advances time with
 * Rig.Run, and reads either the source's own state or what the backend recorded. Volume, seek and
 * mute changes are read from the backend after at least one more frame, while stopping by a clip
 * swap or a deactivation is checked at once.
 */
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Audio;

/// <summary>An output that remembers what the platform told it, standing in for a sound card.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public sealed class LiveVoice
    {
        public AudioClip Clip = null!;
        public float Volume, Pitch, StartTime;
        public bool Loop, Paused;
        public AudioBus Bus;
    }

    /// <summary>
    /// Holds a voice from its play call until it is stopped or released, so Assert.Single on it
    /// proves both that a voice sounds and that no second one was left behind.
    /// </summary>
    public readonly Dictionary<int, LiveVoice> Live = new();
    public readonly List<string> Calls = new();

    public bool IsAvailable => true;

    public void Load(AudioClip clip) => Calls.Add("load " + clip.Name);

    public void Unload(AudioClip clip) => Calls.Add("unload " + clip.Name);

    public void PlayVoice(int voiceId, AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime, AudioBus bus)
    {
        Calls.Add($"play {voiceId} {clip.Name}");
        Live[voiceId] = new LiveVoice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, StartTime = startTime, Bus = bus };
    }

    public void StopVoice(int voiceId)
    {
        Calls.Add($"stop {voiceId}");
        Live.Remove(voiceId);
    }

    public void ReleaseVoice(int voiceId)
    {
        Calls.Add($"release {voiceId}");
        Live.Remove(voiceId);
    }

    public void PauseVoice(int voiceId)
    {
        Calls.Add($"pause {voiceId}");
        // The indexer throws for an id that is not live, so pausing, resuming or adjusting a voice
        // that has already ended does not pass unnoticed.
        Live[voiceId].Paused = true;
    }

    public void ResumeVoice(int voiceId)
    {
        Calls.Add($"resume {voiceId}");
        Live[voiceId].Paused = false;
    }

    /// <summary>
    /// Changes the record in place and logs nothing. A string added to Calls here would allocate
    /// and could break the steady-frame allocation test. Pan is not kept.
    /// </summary>
    public void SetVoiceParams(int voiceId, float volume, float pitch, float pan)
    {
        Live[voiceId].Volume = volume;
        Live[voiceId].Pitch = pitch;
    }

    public void PauseAll() => Calls.Add("pauseall");

    public void ResumeAll() => Calls.Add("resumeall");

    /// <summary>Every reverb the platform sent, in order (kept apart from <see cref="Calls"/>).</summary>
    public readonly List<ReverbSettings> Reverbs = new();

    public void SetReverb(in ReverbSettings settings) => Reverbs.Add(settings);

    public void Update() { }

    public void Shutdown() => Calls.Add("shutdown");
}

public class AudioSourceTests
{
    // A power of two, so clock sums are exact.
    private const float Dt = 1f / 64f;

    private sealed class Rig
    {
        public Engine Engine = null!;
        public AudioSystem Audio = null!;
        public AudioSource Source = null!;
        public RecordingBackend Backend = new();

        public void Run(float seconds)
        {
            // Time passes in whole frames: 0.125 s is 8 frames and 0.375 s is 24. A span shorter
            // than half a frame would run none.
            int frames = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < frames; i++) Engine.RunFrame(Dt);
        }
    }

    private static Rig NewRig(bool withBackend = true)
    {
        var rig = new Rig { Engine = new Engine() };
        rig.Audio = AudioSystem.Of(rig.Engine);
        // Without this call the recorder stays unattached and its lists stay empty, while the
        // source's clock has to run on frames alone.
        if (withBackend) rig.Audio.SetBackend(rig.Backend);
        rig.Engine.Scenes.Register(new DelegateScene("T", _ => rig.Source = new GameObject("Speaker").AddComponent<AudioSource>()));
        // The scene has to be built before this returns, because tests use rig.Source straight
        // away without running a frame.
        rig.Engine.Scenes.LoadScene("T");
        return rig;
    }

    private static AudioClip Clip(string name, float seconds) => AudioClip.Silent(name, seconds);

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void IsPlaying_FollowsClipLength_ScaledByPitch(float pitch, float realSeconds)
    {
        var rig = NewRig(withBackend: false);
        rig.Source.Clip = Clip("one", 1f);
        rig.Source.Pitch = pitch;
        rig.Source.Play();

        // Stops 8 frames short of the end. At pitch 2 that is 0.375 s of real time and a clip
        // position of 0.75; the next 0.25 s carries it past the end.
        rig.Run(realSeconds - 0.125f);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal((realSeconds - 0.125f) * pitch, rig.Source.Time, 3);

        rig.Run(0.25f);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void LoopingClip_KeepsPlaying_WithTimeWrapped()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("loop", 1f);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Run(2.5f);

        Assert.True(rig.Source.IsPlaying);
        // 2.5 s over a 1 s clip wraps twice and leaves 0.5.
        Assert.Equal(0.5f, rig.Source.Time, 3);
        var live = Assert.Single(rig.Backend.Live.Values);
        Assert.True(live.Loop);
    }

    [Fact]
    public void GlobalPause_FreezesEveryVoice_IncludingOnesStartedDuringIt_AndResumeContinues()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("music", 2f);
        rig.Source.Play();
        rig.Run(0.5f);
        int voice = Assert.Single(rig.Backend.Live.Keys);

        rig.Audio.Paused = true;
        rig.Run(0.25f);
        // Started while paused: it waits silently at its start.
        var other = rig.Source.GameObject.AddComponent<AudioSource>();
        other.Clip = Clip("late", 1f);
        other.Play();
        rig.Run(3f);

        Assert.Equal(0.5f, rig.Source.Time, 3);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(0f, other.Time);
        Assert.True(rig.Backend.Live[voice].Paused);
        // The suffix matches both "load late" and "play N late", so the output must not have heard
        // of this clip at all during the pause.
        Assert.DoesNotContain(rig.Backend.Calls, c => c.EndsWith(" late"));

        rig.Audio.Paused = false;
        rig.Run(0.5f);
        Assert.Equal(1f, rig.Source.Time, 3);
        Assert.Equal(0.5f, other.Time, 3);
        Assert.False(rig.Backend.Live[voice].Paused);
        Assert.Contains(rig.Backend.Calls, c => c.EndsWith(" late"));

        // The music stands at 1 s of 2 and the late clip at 0.5 s of 1, so 1.125 s more takes both
        // past their ends.
        rig.Run(1.125f);
        Assert.False(rig.Source.IsPlaying);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void SourcePause_HoldsPlace_AndPlayResumesRatherThanRestarts()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("music", 2f);
        rig.Source.Play();
        rig.Run(0.5f);
        rig.Source.Pause();
        rig.Run(1f);
        Assert.False(rig.Source.IsPlaying);
        Assert.True(rig.Source.IsPaused);
        Assert.Equal(0.5f, rig.Source.Time, 3);

        rig.Source.Play();
        rig.Run(0.25f);
        Assert.True(rig.Source.IsPlaying);
        // 0.5 s before the pause plus 0.25 s after it. The paused second is not counted, and a
        // restart would have given 0.25.
        Assert.Equal(0.75f, rig.Source.Time, 3);
    }

    [Fact]
    public void Seeking_StartsTheOutputAgainFromTheNewPlace()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("music", 2f);
        rig.Source.Play();
        rig.Run(0.25f);
        Assert.Equal(0f, Assert.Single(rig.Backend.Live.Values).StartTime);

        rig.Source.Time = 1.5f;
        rig.Run(Dt);
        // The new output voice starts at exactly the place sought, not one frame beyond it, and
        // the old voice is gone from Live.
        Assert.Equal(1.5f, Assert.Single(rig.Backend.Live.Values).StartTime);
        rig.Run(0.5f);
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void OneShots_Overlap_EachOnItsOwnVoice_AndCountAsPlaying()
    {
        var rig = NewRig();
        var coin = Clip("coin", 0.5f);
        rig.Source.PlayOneShot(coin, 0.5f);
        rig.Run(0.25f);
        rig.Source.PlayOneShot(coin);
        rig.Run(Dt);

        Assert.Equal(2, rig.Source.OneShotsPlaying);
        Assert.Equal(2, rig.Backend.Live.Count);
        Assert.True(rig.Source.IsPlaying);
        // Sorted because a dictionary promises no order for its values.
        var volumes = rig.Backend.Live.Values.Select(v => v.Volume).OrderBy(v => v).ToArray();
        Assert.Equal(new[] { 0.5f, 1f }, volumes);

        // The first coin has now run about 0.64 s of its 0.5 s and is over; the second has run
        // about 0.39 s and still sounds. The next 0.25 s ends that one too.
        rig.Run(0.375f);
        Assert.Equal(1, rig.Source.OneShotsPlaying);
        rig.Run(0.25f);
        Assert.False(rig.Source.IsPlaying);
        // Finished one-shots are released, not cut, so their last moment can still sound.
        Assert.Equal(2, rig.Backend.Calls.Count(c => c.StartsWith("release")));
    }

    [Fact]
    public void Mute_SilencesOutput_WhileTimeKeepsRunning()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("engine", 1f);
        rig.Source.Volume = 0.8f;
        rig.Source.Play();
        rig.Run(0.25f);
        rig.Source.Mute = true;
        rig.Run(0.5f);

        Assert.Equal(0.75f, rig.Source.Time, 3);
        // The muted voice stays live at volume 0 instead of being stopped, which lets unmuting
        // carry on at the right place.
        Assert.Equal(0f, Assert.Single(rig.Backend.Live.Values).Volume);
        rig.Source.Mute = false;
        rig.Run(Dt);
        Assert.Equal(0.8f, Assert.Single(rig.Backend.Live.Values).Volume, 4);
        rig.Run(0.5f);
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void SwappingTheClip_StopsTheOldOne_AndPlayStartsTheNew()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("a", 2f);
        rig.Source.Play();
        rig.Run(0.5f);
        int first = Assert.Single(rig.Backend.Live.Keys);

        rig.Source.Clip = Clip("b", 2f);
        // No frame has run since the clip was assigned, so the assignment itself must stop the
        // voice and tell the backend.
        Assert.False(rig.Source.IsPlaying);
        Assert.Contains($"stop {first}", rig.Backend.Calls);

        rig.Source.Play();
        rig.Run(0.25f);
        Assert.Equal("b", Assert.Single(rig.Backend.Live.Values).Clip.Name);
        Assert.Equal(0.25f, rig.Source.Time, 3);
    }

    [Fact]
    public void DeactivatingOrDestroying_StopsTheSource()
    {
        var rig = NewRig();
        var go = rig.Source.GameObject;
        rig.Source.Clip = Clip("music", 5f);
        rig.Source.Loop = true;
        rig.Source.PlayOnAwake = true;
        rig.Source.Play();
        rig.Source.PlayOneShot(Clip("horn", 1f));
        rig.Run(0.25f);
        Assert.Equal(2, rig.Backend.Live.Count);

        go.SetActive(false);
        Assert.False(rig.Source.IsPlaying);
        // Both the looping clip and the one-shot are cut within SetActive, before another frame
        // runs.
        Assert.Empty(rig.Backend.Live);
        Assert.Equal(0, rig.Audio.ActiveVoiceCount);

        // Play-on-awake starts it again with the object.
        go.SetActive(true);
        rig.Run(0.25f);
        Assert.True(rig.Source.IsPlaying);
        // A time of 0.25 shows a fresh start; carrying on from the old place would give 0.5.
        Assert.Equal(0.25f, rig.Source.Time, 3);

        rig.Engine.Destroy(go);
        // One frame runs before the checks, so they do not depend on the object being torn down
        // inside Destroy.
        rig.Run(Dt);
        Assert.Equal(0, rig.Audio.ActiveVoiceCount);
        Assert.Empty(rig.Backend.Live);
    }

    [Fact]
    public void Volume_IsTheProductOfSourceGroupsAndMaster()
    {
        var rig = NewRig();
        var mixer = rig.Audio.Mixer;
        var vehicle = mixer.AddGroup("Master/SFX/Vehicle");
        mixer.Master.Volume = 0.5f;
        mixer.FindGroup("SFX")!.Volume = 0.8f;
        vehicle.Volume = 0.5f;
        rig.Audio.MasterVolume = 0.5f;
        rig.Source.OutputGroup = vehicle;
        rig.Source.Volume = 0.5f;
        rig.Source.Clip = Clip("engine", 1f);
        rig.Source.Play();
        rig.Run(Dt);
        // The factors are the Master group, SFX, Vehicle, the system's MasterVolume and the
        // source's own volume, which make 0.05. MasterVolume is a separate factor from the Master
        // group's volume.
        Assert.Equal(0.5f * 0.8f * 0.5f * 0.5f * 0.5f, Assert.Single(rig.Backend.Live.Values).Volume, 5);

        mixer.FindGroup("Master/SFX")!.Mute = true;
        // The mute is set two levels above the playing voice's output and has to reach it within
        // one frame.
        rig.Run(Dt);
        Assert.Equal(0f, Assert.Single(rig.Backend.Live.Values).Volume);
    }

    [Fact]
    public void SteadyFrames_WithVoicesPlaying_AllocateNothing()
    {
        var rig = NewRig();
        rig.Source.Clip = Clip("engine", 1f);
        rig.Source.Loop = true;
        rig.Source.Play();
        // Full spatial blend together with a listener puts the positional work inside the measured
        // frames too.
        rig.Source.SpatialBlend = 1f;
        new GameObject(rig.Engine, "Ears").AddComponent<AudioListener>();
        // Half a second of warm-up keeps one-time costs, such as compiling methods on first use
        // and growing collections, out of the measurement.
        rig.Run(0.5f);

        // This counter covers the current thread only, so allocations elsewhere neither disturb
        // the result nor show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Pitch steps from 1 to 1.45 and round again, so each frame has a changed value to
            // deal with.
            rig.Source.Pitch = 1f + (i % 10) * 0.05f;
            rig.Engine.RunFrame(Dt);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
