/*
 * Measures the samples of clips that Synth generates: length, peak, loudness and, for loops, the
 * step across the join. Tests that need a seed build their clip through Make, so their data can
 * name it with a string and repeat it with the same or another seed. The rest call Synth directly.
 */
using Tarmac.Platform.Audio;

namespace Tarmac.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The number is the expected length in seconds, and -1 marks a clip whose length is left
    /// unchecked. Each name must match a case in Make.
    /// </summary>
    public static TheoryData<string, float> SeededClips => new()
    {
        { "noise", 0.5f },
        { "crash", 1.6f },
        { "engine", 1f },
        { "wind", 6f },
        { "rain", 4f },
        { "crowd", 6f },
        { "voice", -1f },
        { "menu", -1f },
        { "driving", -1f },
    };

    /// <summary>
    /// A name without a case of its own falls through to the driving music, as "driving" does, so a
    /// misspelt one builds the wrong clip instead of failing.
    /// </summary>
    private static AudioClip Make(string kind, int seed) => kind switch
    {
        "noise" => Synth.Noise("n", 0.5f, NoiseColor.Pink, seed: seed),
        "crash" => Synth.Crash(seed: seed),
        "engine" => Synth.EngineLoop(seed: seed),
        "wind" => Synth.Wind(seed: seed),
        "rain" => Synth.Rain(seed: seed),
        "crowd" => Synth.Crowd(seed: seed, voices: 4),
        "voice" => Synth.VoiceBlip(seed: seed),
        "menu" => Synth.Music("m", MusicMood.Menu, seed, bars: 2),
        _ => Synth.Music("d", MusicMood.Driving, seed, bars: 2),
    };

    [Theory]
    [MemberData(nameof(SeededClips))]
    public void SeededClips_AreRepeatable_DifferBySeed_AndHaveTheirLength(string kind, float seconds)
    {
        var a = Make(kind, 7);
        var b = Make(kind, 7);
        var c = Make(kind, 8);

        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        if (seconds > 0) Assert.Equal(seconds, a.Length, 2);
        Assert.InRange(a.Peak(), 0.3f, 1f);
        foreach (float s in a.Samples) Assert.True(float.IsFinite(s));
    }

    [Fact]
    public void Sounds_HaveTheirLengths_AndAreNotSilent()
    {
        Assert.Equal(0.25f, Synth.Tone("t", 440f, 0.25f).Length, 3);
        Assert.Equal(0.6f, Synth.Chord("c", new[] { 261.6f, 329.6f, 392f }, 0.6f, Waveform.Saw).Length, 3);
        Assert.Equal(0.7f, Synth.Horn(seconds: 0.7f).Length, 3);
        Assert.Equal(0.8f, Synth.Whoosh(seconds: 0.8f).Length, 3);
        Assert.InRange(Synth.Click().Length, 0.01f, 0.06f);
        foreach (var clip in new[] { Synth.Click(), Synth.Chime(), Synth.Coin(), Synth.Cash(), Synth.Impact(metallic: true), Synth.CameraShutter(),
                     Synth.Jingle(), Synth.Sweep("s", 200f, 2000f, 0.4f), Synth.NoiseSweep("ns", 300f, 3000f, 0.4f) })
        {
            // RMS is checked beside the peak because a single loud sample would satisfy the peak
            // alone.
            Assert.True(clip.Rms() > 0.01f, clip.Name);
            Assert.InRange(clip.Peak(), 0.3f, 1f);
        }
    }

    [Fact]
    public void MusicMoods_DifferInTempoAndKind()
    {
        var menu = Synth.Music("menu", MusicMood.Menu, seed: 1, bars: 4);
        var driving = Synth.Music("drive", MusicMood.Driving, seed: 1, bars: 4);
        var victory = Synth.Music("win", MusicMood.Victory, seed: 1);
        // Four bars of 4/4: 92..100 bpm for the menu, 120..128 for driving.
        Assert.InRange(menu.Length, 16 * 60f / 100f - 0.01f, 16 * 60f / 92f + 0.01f);
        Assert.InRange(driving.Length, 16 * 60f / 128f - 0.01f, 16 * 60f / 120f + 0.01f);
        // The fanfare rings out to silence; the loops are still playing at their end, ready to run into their start.
        Assert.True(TailRms(victory) < 0.01f);
        Assert.True(TailRms(menu) > 0.02f);
        Assert.True(TailRms(driving) > 0.02f);
    }

    private static float TailRms(AudioClip clip)
    {
        // Takes the last SampleRate / 4 samples. A clip with fewer samples than that would make
        // the range throw.
        var tail = clip.Samples[^(clip.SampleRate / 4)..];
        double sum = 0;
        foreach (float s in tail) sum += s * s;
        return (float)Math.Sqrt(sum / tail.Length);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("wind")]
    [InlineData("crowd")]
    public void Loops_JoinWithoutAJump(string kind)
    {
        var clip = Make(kind, 3);
        var s = clip.Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // When a loop repeats, s[0] follows s[^1], a step the scan above does not see. It may be
        // at most half the largest step inside the clip, so the limit adapts to how rough each
        // sound is: with a largest step of 0.2, the join may move by 0.1.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 0.5f, $"wrap step {MathF.Abs(s[0] - s[^1])} vs largest {largestStep}");
    }
}
