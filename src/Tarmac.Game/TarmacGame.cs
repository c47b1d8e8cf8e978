using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.Demo;
using Tarmac.Game.Garage;
using Tarmac.Game.Shell;
using Tarmac.Game.TestTrack;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Hosting;

namespace Tarmac.Game;

/// <summary>Installs the game into a runtime: its scenes and the shared sounds the UI uses.</summary>
public static class TarmacGame
{
    /// <summary>The scene the game opens with when no other is asked for.</summary>
    public const string FirstScene = SplashScene.SceneName;

    /// <summary>The richest scene, measured by the benchmark by default.</summary>
    public const string BenchmarkScene = CityScene.SceneName;

    public static void Install(GameRuntime runtime)
    {
        var engine = runtime.Engine;
        engine.Scenes.Register(new DemoScene());
        engine.Scenes.Register(new TestTrackScene());
        engine.Scenes.Register(new CityScene());
        engine.Scenes.Register(new SplashScene());
        engine.Scenes.Register(new MainMenuScene());
        engine.Scenes.Register(new CarLineupScene());
        engine.Scenes.Register(new GarageScene());
        Shell.GraphicsPrefs.Apply(engine);
        Shell.SteeringPrefs.Apply(engine);

        // Buttons click before they act.
        var click = Synth.Click("UiClick");
        var clickSource = new ClickPlayer(runtime.Audio, click);
        runtime.Ui.ClickSound = _ => clickSource.Play();
    }

    /// <summary>Plays the UI click on a voice of its own that survives scene loads.</summary>
    private sealed class ClickPlayer
    {
        private readonly AudioSystem audio;
        private readonly AudioClip clip;
        private AudioSource? source;

        public ClickPlayer(AudioSystem audio, AudioClip clip)
        {
            this.audio = audio;
            this.clip = clip;
        }

        public void Play()
        {
            if (source == null || !source.IsAlive)
            {
                var go = new Platform.Core.GameObject(audio.Engine, "UiClickSound", null);
                audio.Engine.DontDestroyOnLoad(go);
                source = Ambient.GameMixerLayout.Route(go.AddComponent<AudioSource>(), Ambient.GameMixerLayout.Ui);
            }
            source.PlayOneShot(clip);
        }
    }
}
