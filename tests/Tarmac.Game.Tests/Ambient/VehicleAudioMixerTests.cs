/*
 * Each test makes a CarScene, which loads a small scene on a headless host, and calls Spawn to put
 * a car with a VehicleAudioMixer into it. The mixer leaves the sources alone until it has
 * collected them, so the tests place their Host.Wait calls before or after that moment and then
 * look at Mute and OutputGroup.
 */
using Tarmac.Game.Ambient;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;

namespace Tarmac.Game.Tests.Ambient;

/// <summary>
/// The car's audio mixer on a plain object with sources (one on an active child, one on a hidden child), on the
/// headless clock: the collection 0.2 s of game time after creation, the routing to "Driving", mute and unmute.
/// </summary>
public class VehicleAudioMixerTests
{
    private sealed class CarScene : IDisposable
    {
        public readonly HeadlessHost Host = new(null, TarmacGame.Install);
        public GameObject Car = null!;
        public AudioSource Engine = null!, Horn = null!, Hidden = null!;

        /// <summary>
        /// Passing false leaves out GameMixerLayout.Ensure, so the scene's mixer has no "Driving"
        /// group to route to.
        /// </summary>
        public CarScene(bool withDrivingGroup = true)
        {
            Host.Engine.Scenes.Register(new DelegateScene("Mixer", e =>
            {
                if (withDrivingGroup) GameMixerLayout.Ensure(AudioSystem.Of(e).Mixer);
            }));
            Host.LoadScene("Mixer");
            Host.Frames(1);
        }

        /// <summary>
        /// Each call overwrites Car, Engine, Horn and Hidden, so after a second Spawn the fields
        /// refer to the newer car, while the older one stays in the scene.
        /// </summary>
        public VehicleAudioMixer Spawn()
        {
            var e = Host.Engine;
            e.Build(() =>
            {
                Car = new GameObject(e, "Car") { Tag = "Player" };
                Engine = Car.AddComponent(new AudioSource { Loop = true });
                Horn = new GameObject(e, "Horn", Car.Transform).AddComponent<AudioSource>();
                var spare = new GameObject(e, "Spare", Car.Transform);
                Hidden = spare.AddComponent<AudioSource>();
                // Switched off before the mixer is added, so this child is already inactive when
                // the collection looks for sources.
                spare.SetActive(false);
                Car.AddComponent(new VehicleAudioMixer());
                return Car;
            });
            return Car.GetComponent<VehicleAudioMixer>()!;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Mute_before_the_collection_does_nothing_and_the_sources_collected_later_start_unmuted()
    {
        using var s = new CarScene();
        var mixer = s.Spawn();
        Assert.Same(mixer, VehicleAudioMixer.Of(s.Host.Engine));
        Assert.Empty(mixer.audioSource);

        // 0.1 s falls short of the 0.2 s delay, so the mute has no sources to reach. The later
        // 0.15 s brings the total to 0.25 s, just past it.
        s.Host.Wait(0.1f);
        mixer.PauseCarAudio();
        Assert.False(s.Engine.Mute);
        Assert.False(s.Horn.Mute);
        Assert.Null(s.Engine.OutputGroup);

        s.Host.Wait(0.15f);
        // The comparison is ordered: the car's own source comes first, then the child's, and the
        // hidden one is absent.
        Assert.Equal(new[] { s.Engine, s.Horn }, mixer.audioSource);
        Assert.All(mixer.audioSource, a => Assert.False(a.Mute));
        var driving = AudioSystem.Of(s.Host.Engine).Mixer.FindGroup(GameMixerLayout.Driving);
        Assert.All(mixer.audioSource, a => Assert.Same(driving, a.OutputGroup));
        Assert.Null(s.Hidden.OutputGroup);
    }

    [Fact]
    public void The_collection_waits_for_game_time_so_a_paused_game_holds_it()
    {
        using var s = new CarScene();
        var mixer = s.Spawn();
        s.Host.Engine.Time.TimeScale = 0f;
        // At time scale 0 this whole second adds nothing to game time. The 0.25 s after the scale
        // is restored is what completes the delay.
        s.Host.Wait(1f);
        Assert.False(mixer.Collected);
        s.Host.Engine.Time.TimeScale = 1f;
        s.Host.Wait(0.25f);
        Assert.True(mixer.Collected);
    }

    [Fact]
    public void Pause_and_resume_mute_and_unmute_the_collected_sources_only()
    {
        using var s = new CarScene();
        var mixer = s.Spawn();
        s.Host.Wait(0.3f);
        // Added after the collection at 0.2 s, so it is not in the mixer's list and must stay
        // audible through the pause.
        var late = s.Car.AddComponent<AudioSource>();

        mixer.PauseCarAudio();
        Assert.True(s.Engine.Mute);
        Assert.True(s.Horn.Mute);
        Assert.False(late.Mute);
        Assert.False(s.Hidden.Mute);
        Assert.Equal(0f, s.Engine.EffectiveVolume);

        mixer.ResumeCarAudio();
        Assert.False(s.Engine.Mute);
        Assert.False(s.Horn.Mute);
        Assert.True(s.Engine.EffectiveVolume > 0f);
    }

    [Fact]
    public void Without_a_Driving_group_the_sources_keep_their_output()
    {
        using var s = new CarScene(withDrivingGroup: false);
        var own = AudioSystem.Of(s.Host.Engine).Mixer.AddGroup("Master/SFX/Horns");
        var mixer = s.Spawn();
        // Set after the spawn but before the collection, so a collection that cleared or replaced
        // outputs would show up here.
        s.Horn.OutputGroup = own;
        s.Host.Wait(0.3f);
        Assert.Empty(mixer.group);
        Assert.Equal(2, mixer.audioSource.Length);
        Assert.Null(s.Engine.OutputGroup);
        Assert.Same(own, s.Horn.OutputGroup);
    }

    [Fact]
    public void A_new_car_replaces_the_registered_mixer()
    {
        // The first car is not destroyed between the two spawns, so the later registration must
        // win while both mixers exist.
        using var s = new CarScene();
        var first = s.Spawn();
        var second = s.Spawn();
        Assert.NotSame(first, second);
        Assert.Same(second, VehicleAudioMixer.Of(s.Host.Engine));
    }
}
