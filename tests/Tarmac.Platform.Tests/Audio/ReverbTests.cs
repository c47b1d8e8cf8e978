using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Xunit.Abstractions;

namespace Tarmac.Platform.Tests.Audio;

/// <summary>
/// The reverb effect on real sample buffers (an impulse, a steady tone, silence), and the zones that choose which
/// reverb the output gets.
/// </summary>
public class ReverbTests
{
    private const int Rate = 44100;

    private readonly ITestOutputHelper output;

    public ReverbTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Runs <paramref name="seconds"/> of stereo frames through the effect in 512-frame blocks; <paramref name="fill"/> gives each input sample.</summary>
    private static float[] Run(ReverbEffect fx, float seconds, Func<int, float> fill)
    {
        int frames = (int)(seconds * Rate);
        var all = new float[frames * 2];
        for (int n = 0; n < frames; n++) all[2 * n] = all[2 * n + 1] = fill(n);
        for (int start = 0; start < frames; start += 512)
        {
            int count = Math.Min(512, frames - start);
            fx.ProcessStereo(all.AsSpan(start * 2, count * 2), count);
        }
        return all;
    }

    private static double Energy(float[] s, float from, float to)
    {
        int a = (int)(from * Rate) * 2, b = Math.Min(s.Length, (int)(to * Rate) * 2);
        double e = 0;
        for (int i = a; i < b; i++) e += s[i] * (double)s[i];
        return e;
    }

    [Fact]
    public void Switched_off_the_effect_passes_every_sample_untouched()
    {
        var fx = new ReverbEffect(Rate);
        var rng = new Random(5);
        var noise = new float[2 * 4096];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);
        var copy = (float[])noise.Clone();
        fx.ProcessStereo(noise, 4096);
        Assert.Equal(copy, noise);
    }

    [Theory]
    // A bigger room rings longer; more damping takes the highs, and so energy, out of the tail sooner.
    [InlineData(0.86f, 0.25f)]
    [InlineData(0.68f, 0.45f)]
    public void An_impulse_leaves_a_tail_that_dies_away(float room, float damping)
    {
        var fx = new ReverbEffect(Rate);
        fx.SetTarget(new ReverbSettings(room, damping, 0.5f));
        // Let the wet level glide in on silence first, then one click.
        Run(fx, 0.5f, _ => 0f);
        var s = Run(fx, 4f, n => n == 0 ? 1f : 0f);

        double early = Energy(s, 0.05f, 0.3f), middle = Energy(s, 0.3f, 0.8f), late = Energy(s, 3f, 4f);
        Assert.True(early > 1e-4, $"no tail after the click: {early:E2}");
        Assert.True(middle < early, $"the tail grows: {early:E2} then {middle:E2}");
        Assert.True(late < early * 1e-3, $"the tail never dies: {late:E2} of {early:E2}");
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) < 2f));
    }

    [Fact]
    public void A_bigger_room_rings_longer()
    {
        double Tail(float room)
        {
            var fx = new ReverbEffect(Rate);
            fx.SetTarget(new ReverbSettings(room, 0.3f, 0.5f));
            Run(fx, 0.5f, _ => 0f);
            var s = Run(fx, 2f, n => n == 0 ? 1f : 0f);
            return Energy(s, 1f, 2f) / Energy(s, 0.05f, 0.3f);
        }
        Assert.True(Tail(0.9f) > 10 * Tail(0.3f));
    }

    [Fact]
    public void Switching_on_and_off_glides_without_a_click_and_the_tail_runs_out_after_off()
    {
        var fx = new ReverbEffect(Rate);
        // A steady 220 Hz tone, a whole number of cycles per run, so the runs join without a step of their own.
        Func<int, float> tone = n => 0.5f * MathF.Sin(2f * MathF.PI * 220f * n / Rate);
        Run(fx, 0.2f, tone);
        fx.SetTarget(ReverbSettings.Tunnel);
        var on = Run(fx, 1f, tone);
        fx.SetTarget(ReverbSettings.Off);
        var off = Run(fx, 6f, tone);

        // The reverb's own part of the output (left channel): what was added to the tone.
        float[] Wet(float[] s)
        {
            var w = new float[s.Length / 2];
            for (int n = 0; n < w.Length; n++) w[n] = s[2 * n] - tone(n);
            return w;
        }
        var wetOn = Wet(on);
        var wetOff = Wet(off);
        float peak = 0f;
        for (int n = wetOn.Length - Rate / 10; n < wetOn.Length; n++) peak = MathF.Max(peak, MathF.Abs(wetOn[n]));
        Assert.True(peak > 0.01f, $"the tunnel adds only {peak:0.0000} to a 0.5 tone");
        // Cut off at once, the tail would drop by its whole height in one sample; gliding, it falls over many.
        float step = MathF.Abs(wetOff[0] - wetOn[^1]);
        for (int n = 1; n < Rate / 20; n++) step = MathF.Max(step, MathF.Abs(wetOff[n] - wetOff[n - 1]));
        Assert.True(step < 0.25f * peak, $"the tail jumps by {step:0.0000} (its peak {peak:0.0000}) when switched off");
        // Leaving the zone fades the echo out rather than cutting it dead: a tenth of a second on, it is still there.
        float after = 0f;
        for (int n = Rate / 10; n < Rate / 10 + Rate / 50; n++) after = MathF.Max(after, MathF.Abs(wetOff[n]));
        Assert.True(after > 0.3f * peak, $"0.1 s after off the tail is down to {after:0.0000} of {peak:0.0000}");

        // Six seconds after off, the output is the dry tone again, exactly.
        for (int n = wetOff.Length - 512; n < wetOff.Length; n++) Assert.Equal(tone(n), off[2 * n]);
        Assert.Equal(0f, fx.CurrentWet);
    }

    [Theory]
    [InlineData(float.NaN, 0.5f, 0.5f, 0f)]
    [InlineData(2f, -1f, 9f, 5f)]
    public void Settings_out_of_range_are_clamped_and_the_output_stays_finite(float room, float damp, float wet, float pre)
    {
        var c = new ReverbSettings(room, damp, wet, pre).Clamped();
        Assert.InRange(c.RoomSize, 0f, 1f);
        Assert.InRange(c.Damping, 0f, 1f);
        Assert.InRange(c.Wet, 0f, 1f);
        Assert.InRange(c.PreDelay, 0f, ReverbEffect.MaxPreDelay);
        var fx = new ReverbEffect(Rate);
        fx.SetTarget(new ReverbSettings(room, damp, wet, pre));
        var s = Run(fx, 3f, n => n % 4410 == 0 ? 1f : 0f);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) < 4f));
    }

    [Fact]
    public void The_effect_allocates_nothing_on_the_output_thread_and_its_cost_is_printed()
    {
        var r = ReverbBenchmark.Run(5f);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.AllocatedBytes);
        Assert.True(double.IsFinite(r.MsPerAudioSecond) && r.MsPerAudioSecond > 0);
    }

    // ----- zones -----

    private sealed class Rig
    {
        public Engine Engine = null!;
        public AudioSystem Audio = null!;
        public RecordingBackend Backend = new();
        public AudioReverbZone Tunnel = null!, Underpass = null!;

        public void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++) Engine.RunFrame(1f / 64f);
        }
    }

    private static Rig NewRig()
    {
        var rig = new Rig { Engine = new Engine() };
        rig.Audio = AudioSystem.Of(rig.Engine);
        rig.Audio.SetBackend(rig.Backend);
        rig.Engine.Scenes.Register(new DelegateScene("T", _ =>
        {
            rig.Tunnel = new GameObject("Tunnel").AddComponent(new AudioReverbZone { Settings = ReverbSettings.Tunnel });
            rig.Underpass = new GameObject("Underpass").AddComponent(new AudioReverbZone { Settings = ReverbSettings.Underpass });
            rig.Tunnel.GameObject.SetActive(false);
            rig.Underpass.GameObject.SetActive(false);
        }));
        rig.Engine.Scenes.LoadScene("T");
        rig.Frame();
        return rig;
    }

    [Fact]
    public void The_zone_switched_on_last_is_heard_and_the_backend_is_told_each_change_once()
    {
        var rig = NewRig();
        Assert.Equal(ReverbSettings.Off, rig.Audio.Reverb);
        rig.Backend.Reverbs.Clear();

        rig.Tunnel.GameObject.SetActive(true);
        rig.Frame(3);
        rig.Underpass.GameObject.SetActive(true);
        rig.Frame(3);
        Assert.Equal(ReverbSettings.Underpass, rig.Audio.Reverb);
        rig.Underpass.GameObject.SetActive(false);
        rig.Frame(3);
        Assert.Equal(ReverbSettings.Tunnel, rig.Audio.Reverb);
        rig.Engine.Destroy(rig.Tunnel.GameObject);
        rig.Frame(3);
        Assert.Equal(ReverbSettings.Off, rig.Audio.Reverb);
        Assert.Equal(0, rig.Audio.ActiveReverbZoneCount);

        Assert.Equal(new[] { ReverbSettings.Tunnel, ReverbSettings.Underpass, ReverbSettings.Tunnel, ReverbSettings.Off }, rig.Backend.Reverbs);
    }

    [Fact]
    public void A_new_backend_gets_the_reverb_in_force()
    {
        var rig = NewRig();
        rig.Tunnel.GameObject.SetActive(true);
        rig.Frame();
        var next = new RecordingBackend();
        rig.Audio.SetBackend(next);
        rig.Frame();
        Assert.Equal(new[] { ReverbSettings.Tunnel }, next.Reverbs);
    }
}
