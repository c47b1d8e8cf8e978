/*
 * Renders the bus mixer into plain float arrays and checks the samples themselves. The first tests
 * drive a BusMixer directly: Mixer() returns one whose reverb has settled, Play starts voices, and
 * the mix moves forward only when Render asks for more frames. The later ones go through an engine
 * and its AudioSystem, where a frame has to run between starting a source and looking at the
 * output. Output buffers are interleaved stereo, so frame n sits at 2n (left) and 2n + 1 (right).
 */
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Xunit.Abstractions;

namespace Tarmac.Platform.Tests.Audio;

/// <summary>
/// The output's two-bus mix on real sample buffers, headless: a tunnel rings the world's sounds and leaves the music
/// and the interface exactly as they are, through the audio system and its zones as in the game.
/// </summary>
public class BusMixerTests
{
    private const int Rate = 44100;

    private readonly ITestOutputHelper output;

    public BusMixerTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Half a second of noise at 0.5, the same every run.</summary>
    private static AudioClip Noise(string name = "Noise", int seed = 3, float seconds = 0.5f, int rate = Rate, int channels = 1)
    {
        var rng = new Random(seed);
        var s = new float[(int)(seconds * rate) * channels];
        // Samples lie from -0.5 up to 0.5. With two channels each side gets its own noise, so
        // swapped or blended sides would show in a comparison.
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() - 0.5);
        return new AudioClip(name, s, rate, channels);
    }

    /// <summary>Renders <paramref name="seconds"/> of the mix in blocks of <paramref name="block"/> frames.</summary>
    private static float[] Render(BusMixer mix, float seconds, int block = 441)
    {
        var all = new float[(int)(seconds * Rate) * 2];
        for (int start = 0; start < all.Length / 2; start += block)
        {
            // The last block shrinks to the frames that are left, so the total is the same
            // whatever the block size.
            int n = Math.Min(block, all.Length / 2 - start);
            mix.Render(all.AsSpan(2 * start, 2 * n), n);
        }
        return all;
    }

    private static double Energy(float[] s, float from, float to)
    {
        double e = 0;
        // Sums the squares of both channels between two times in seconds, cut off at the end of
        // the buffer. A result of exactly 0 means the span is fully silent, which the dry cases
        // rely on.
        for (int i = (int)(from * Rate) * 2; i < Math.Min(s.Length, (int)(to * Rate) * 2); i++) e += s[i] * (double)s[i];
        return e;
    }

    /// <summary>A mixer in a tunnel (or in the open), the reverb glided in on silence.</summary>
    private static BusMixer Mixer(bool tunnel)
    {
        var mix = new BusMixer(Rate);
        mix.SetReverb(tunnel ? ReverbSettings.Tunnel : ReverbSettings.Off);
        // The reverb level glides to its target while frames are rendered. Without this silent
        // stretch a test's first samples would meet a reverb still on its way in.
        Render(mix, 0.6f);
        return mix;
    }

    [Theory]
    // Dry: music and clicks come out sample for sample, in the tunnel or not, and stop dead at their end.
    [InlineData(AudioBus.Dry, true, 1, false)]
    [InlineData(AudioBus.Dry, true, 2, false)]
    [InlineData(AudioBus.Dry, false, 1, false)]
    // The world in the open passes untouched as well; in the tunnel it is coloured and rings on after it ends.
    [InlineData(AudioBus.World, false, 2, false)]
    [InlineData(AudioBus.World, true, 1, true)]
    [InlineData(AudioBus.World, true, 2, true)]
    public void A_voice_on_the_dry_bus_is_never_reverberated_and_a_world_voice_rings_in_the_tunnel(AudioBus bus, bool tunnel, int channels, bool rings)
    {
        var mix = Mixer(tunnel);
        var clip = Noise(channels: channels);
        // Full volume, pitch 1, centre pan and a clip at the mixer's own rate leave nothing to
        // scale or interpolate, which is why the samples can be compared for exact equality below.
        mix.Play(1, clip, 1f, 1f, 0f, false, 0f, bus);
        var s = Render(mix, 1f);

        var src = clip.Samples;
        int differ = 0;
        for (int n = 0; n < clip.FrameCount; n++)
        {
            // For a mono clip both indexes come to n, so the one sample is expected on both sides;
            // for stereo they are 2n and 2n + 1.
            float l = src[channels * n], r = src[channels * n + channels - 1];
            if (s[2 * n] != l || s[2 * n + 1] != r) differ++;
        }
        // The clip ends at 0.5 s, so whatever sounds from 0.55 s on can only be reverb.
        double tail = Energy(s, 0.55f, 1f);
        if (rings)
        {
            Assert.True(differ > clip.FrameCount / 2, $"only {differ} of {clip.FrameCount} frames were changed in the tunnel");
            Assert.True(tail > 1e-2, $"no tail after the sound ended: {tail:E2}");
        }
        else
        {
            Assert.Equal(0, differ);
            Assert.Equal(0.0, tail);
        }
        // Holds in the ringing cases as well: the tail belongs to the reverb and does not keep the
        // finished voice alive.
        Assert.Equal(0, mix.LiveVoiceCount);
    }

    [Fact]
    public void Music_playing_over_a_ringing_world_sound_comes_out_unchanged_on_top_of_the_world_alone()
    {
        var music = Noise("Music", seed: 8, seconds: 1f);
        var crash = Noise("Crash", seed: 9, seconds: 0.2f);
        var both = Mixer(tunnel: true);
        both.Play(1, music, 0.8f, 1f, 0f, false, 0f, AudioBus.Dry);
        both.Play(2, crash, 1f, 1f, 0f, false, 0f, AudioBus.World);
        // A second mixer with the same reverb and the same crash gives the world's part alone, to
        // be subtracted from the full mix.
        var worldOnly = Mixer(tunnel: true);
        worldOnly.Play(2, crash, 1f, 1f, 0f, false, 0f, AudioBus.World);

        var a = Render(both, 1f);
        var b = Render(worldOnly, 1f);
        float worst = 0f;
        for (int n = 0; n < music.FrameCount; n++)
        {
            // Mix minus music at 0.8 minus the world alone should leave nothing. The small
            // tolerance below covers float rounding in the sums.
            worst = MathF.Max(worst, MathF.Abs(a[2 * n] - music.Samples[n] * 0.8f - b[2 * n]));
            worst = MathF.Max(worst, MathF.Abs(a[2 * n + 1] - music.Samples[n] * 0.8f - b[2 * n + 1]));
        }
        Assert.True(worst < 1e-6f, $"the music and the world's reverb are not apart: off by {worst:E2}");
        // Guards the comparison above, which would also pass if there were no reverb. The crash
        // ends at 0.2 s, before this span begins.
        Assert.True(Energy(b, 0.3f, 1f) > 1e-2, "the crash left no tail");
    }

    [Theory]
    // The clip's own rate and the pitch set how fast it plays: 0.5 s of clip lasts 0.5 s at pitch 1, whatever its rate.
    [InlineData(Rate, 1f, 0.5f)]
    [InlineData(22050, 1f, 0.5f)]
    [InlineData(Rate, 2f, 0.25f)]
    [InlineData(22050, 0.5f, 1f)]
    public void A_voice_lasts_its_clip_length_over_its_pitch(int clipRate, float pitch, float seconds)
    {
        var mix = Mixer(tunnel: false);
        // Half the clip's rate in samples is 0.5 s of sound at either rate. At 22050 and pitch
        // 0.5, 11025 samples are used up at 11025 a second and last 1 s.
        var clip = new AudioClip("Tone", Enumerable.Range(0, clipRate / 2).Select(i => 0.5f * MathF.Sin(i * 0.05f) + 0.25f).ToArray(), clipRate);
        mix.Play(1, clip, 1f, pitch, 0f, false, 0f, AudioBus.Dry);
        var s = Render(mix, seconds + 0.2f, block: 64);
        int last = 0;
        for (int n = 0; n < s.Length / 2; n++)
            if (s[2 * n] != 0f) last = n;
        Assert.InRange(last / (float)Rate, seconds - 0.003f, seconds + 0.003f);
    }

    [Theory]
    // Unity in the centre; hard to a side, the other side is silent.
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1.4545f, 0f)]
    [InlineData(1f, 0f, 1.4545f)]
    public void Pan_sends_a_voice_between_the_sides(float pan, float left, float right)
    {
        var mix = Mixer(tunnel: false);
        var dc = new AudioClip("Dc", Enumerable.Repeat(0.5f, Rate / 10).ToArray(), Rate);
        mix.Play(1, dc, 1f, 1f, pan, false, 0f, AudioBus.Dry);
        var s = Render(mix, 0.05f);
        // Indexes 200 and 201 are the left and right samples of frame 100. The input is a steady
        // 0.5, so each side reads half its gain.
        Assert.Equal(0.5f * left, s[200], 3);
        Assert.Equal(0.5f * right, s[201], 3);
    }

    [Fact]
    public void A_volume_change_glides_over_one_block_and_released_voices_finish_while_stopped_and_looping_ones_end_at_once()
    {
        var mix = Mixer(tunnel: false);
        var dc = new AudioClip("Dc", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        mix.Play(1, dc, 1f, 1f, 0f, false, 0f, AudioBus.Dry);
        // Lets the voice sound at full volume first, so that the change has a level to glide from.
        Render(mix, 0.01f);
        mix.SetParams(1, 0.2f, 1f, 0f);
        var glide = new float[2 * 100];
        mix.Render(glide, 100);
        // An even glide from 0.5 to 0.1 over 100 frames falls by 0.004 a frame, inside the 0.01
        // limit, whereas a jump would fall by 0.4 at once.
        for (int n = 1; n < 100; n++) Assert.True(glide[2 * n] < glide[2 * n - 2] && glide[2 * n] - glide[2 * n - 2] > -0.01f, $"a step at {n}");
        Assert.Equal(0.1f, glide[^2], 4);

        mix.Play(2, dc, 1f, 1f, 0f, true, 0f, AudioBus.World);
        mix.Play(3, dc, 1f, 1f, 0f, false, 0f, AudioBus.World);
        mix.Release(1);
        mix.Release(2);
        mix.Stop(3);
        // Only voice 1 is left: it does not loop, so after its release it plays to its end. Voice
        // 2 loops and would never finish, so its release ends it, and voice 3 was stopped.
        Assert.Equal(1, mix.LiveVoiceCount);
        var s = Render(mix, 0.5f);
        // Exactly voice 1's level, 0.5 × 0.2. Any remainder of voice 2 or 3 would add up to 0.5 on
        // top.
        Assert.Equal(0.1f, s[2], 4);
        // Voice 1 has played about 0.51 s of its 1 s clip, so 0.6 s more takes it past the end.
        Render(mix, 0.6f);
        Assert.Equal(0, mix.LiveVoiceCount);
    }

    [Fact]
    public void Paused_voices_keep_their_place_and_a_full_mixer_gives_the_oldest_finishing_voice_away_first()
    {
        var mix = Mixer(tunnel: false);
        // Each sample equals its own time in seconds, so an output value tells directly where
        // playback stands.
        var ramp = new AudioClip("Ramp", Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), Rate);
        mix.Play(1, ramp, 1f, 1f, 0f, false, 0f, AudioBus.Dry);
        Render(mix, 0.1f);
        mix.Pause(1);
        // The ramp has no negative samples, so a maximum of 0 means silence.
        Assert.Equal(0f, Render(mix, 0.1f).Max());
        mix.Resume(1);
        var s = Render(mix, 0.01f);
        Assert.Equal(0.1f, s[0], 3);
        mix.PauseAll();
        Assert.Equal(0f, Render(mix, 0.1f).Max());
        mix.ResumeAll();
        // 0.1 s before the first pause plus 0.01 s after it; neither paused stretch moved the
        // place.
        Assert.Equal(0.11f, Render(mix, 0.01f)[0], 3);

        mix.StopAll();
        // Looping voices fill all the slots and cannot run out by themselves, so a slot comes free
        // only by a stop or by giving way.
        for (int id = 1; id <= BusMixer.VoiceSlots; id++) mix.Play(id, ramp, 0.001f, 1f, 0f, true, 0f, AudioBus.World);
        mix.Play(BusMixer.VoiceSlots + 1, ramp, 0.001f, 1f, 0f, false, 0f, AudioBus.World);
        // Voice 1, the oldest, went; now a finishing one goes before any older playing one.
        mix.Release(BusMixer.VoiceSlots + 1);
        mix.Play(BusMixer.VoiceSlots + 2, ramp, 0.001f, 1f, 0f, false, 0f, AudioBus.World);
        Assert.Equal(BusMixer.VoiceSlots, mix.LiveVoiceCount);
        // Stopping these two lowers the count by two, which proves both were live: voice 2 was
        // spared although it was older than the finishing voice that gave way.
        mix.Stop(2);
        mix.Stop(BusMixer.VoiceSlots + 2);
        Assert.Equal(BusMixer.VoiceSlots - 2, mix.LiveVoiceCount);
        // These two had already given up their slots, so stopping them changes nothing.
        mix.Stop(1);
        mix.Stop(BusMixer.VoiceSlots + 1);
        Assert.Equal(BusMixer.VoiceSlots - 2, mix.LiveVoiceCount);
    }

    [Fact]
    public void The_mix_allocates_nothing_and_its_cost_is_printed()
    {
        var r = BusMixerBenchmark.Run(4f);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.AllocatedBytes);
        // The time is only checked to be a real, positive number, so a slow machine does not fail
        // the test.
        Assert.True(double.IsFinite(r.MsPerAudioSecond) && r.MsPerAudioSecond > 0);
    }

    // ----- through the audio system, as in the game -----

    private sealed class Rig
    {
        public Engine Engine = null!;
        public BusMixer Mix = new(Rate);
        public AudioReverbZone Tunnel = null!;
        public AudioSource Music = null!, Engine_ = null!;
    }

    private static Rig NewRig(AudioClip music, AudioClip engineSound)
    {
        var rig = new Rig { Engine = new Engine() };
        var audio = AudioSystem.Of(rig.Engine);
        audio.SetBackend(rig.Mix);
        var dry = audio.Mixer.AddGroup("Master/Music");
        // Set on the parent only. The Radio group below sets no bus of its own, so the music
        // source also tests that the bus is inherited.
        dry.Bus = AudioBus.Dry;
        rig.Engine.Scenes.Register(new DelegateScene("T", _ =>
        {
            rig.Tunnel = new GameObject("Tunnel").AddComponent(new AudioReverbZone { Settings = ReverbSettings.Tunnel });
            rig.Music = new GameObject("Music").AddComponent(new AudioSource { Clip = music, OutputGroup = audio.Mixer.AddGroup("Master/Music/Radio") });
            rig.Engine_ = new GameObject("Engine").AddComponent(new AudioSource { Clip = engineSound, OutputGroup = audio.Mixer.AddGroup("Master/SFX") });
        }));
        rig.Engine.Scenes.LoadScene("T");
        // The first frame passes the active zone's reverb on to the mixer, but its glide still
        // needs rendered frames.
        rig.Engine.RunFrame(1f / 64f);
        return rig;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_reverb_zone_the_music_source_comes_out_unchanged_and_the_engine_source_gets_the_tail(bool music)
    {
        // Both sources share one clip, so only their routing can explain a different result.
        var clip = Noise(seconds: 0.3f);
        var rig = NewRig(clip, clip);
        // The zone is on; its reverb glides in before anything plays.
        Render(rig.Mix, 0.6f);
        (music ? rig.Music : rig.Engine_).Play();
        // Gives the audio system a frame to hand the voice to the mixer. Engine frames do not
        // render samples; Render does that separately.
        rig.Engine.RunFrame(1f / 64f);
        var s = Render(rig.Mix, 0.8f);

        bool same = true;
        for (int n = 0; n < clip.FrameCount && same; n++) same = s[2 * n] == clip.Samples[n] && s[2 * n + 1] == clip.Samples[n];
        double tail = Energy(s, 0.35f, 0.8f);
        if (music)
        {
            Assert.True(same, "the music was changed by the tunnel");
            Assert.Equal(0.0, tail);
        }
        else
        {
            Assert.False(same, "the engine was not reverberated");
            Assert.True(tail > 1e-2, $"the engine left no tail: {tail:E2}");
        }
    }

    [Theory]
    // A group's bus holds for the groups below it that set none; a tree that sets none, and a source without a group,
    // are on the world bus.
    [InlineData(null, null, null, AudioBus.World)]
    [InlineData(AudioBus.Dry, null, "Master/Music", AudioBus.Dry)]
    [InlineData(AudioBus.Dry, null, "Master/Music/Radio", AudioBus.Dry)]
    [InlineData(AudioBus.Dry, AudioBus.World, "Master/Music/Radio", AudioBus.World)]
    [InlineData(null, null, "Master/Music/Radio", AudioBus.World)]
    public void The_audio_system_starts_each_voice_on_its_groups_bus(AudioBus? music, AudioBus? radio, string? route, AudioBus expected)
    {
        var engine = new Engine();
        var audio = AudioSystem.Of(engine);
        var backend = new RecordingBackend();
        audio.SetBackend(backend);
        var m = audio.Mixer.AddGroup("Master/Music");
        var r = audio.Mixer.AddGroup("Master/Music/Radio");
        // A null case leaves the bus unset, which differs from setting World: an unset Radio takes
        // Dry from Music, while an explicit World overrides it.
        if (music.HasValue) m.Bus = music.Value;
        if (radio.HasValue) r.Bus = radio.Value;
        AudioSource source = null!;
        engine.Scenes.Register(new DelegateScene("T", _ =>
            source = new GameObject("S").AddComponent(new AudioSource { Clip = Noise(), OutputGroup = route == null ? null : audio.Mixer.FindGroup(route) })));
        engine.Scenes.LoadScene("T");
        engine.RunFrame(1f / 64f);
        source.Play();
        engine.RunFrame(1f / 64f);
        var voice = Assert.Single(backend.Live.Values);
        Assert.Equal(expected, voice.Bus);
    }
}
