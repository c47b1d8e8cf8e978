using Tarmac.Game.Ambient;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Monetization;
using Tarmac.Game.Shell;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// Turns a built world into a driving scene: the <see cref="Gameplay_Handler"/> with its sounds, the HUD and
/// menus, the on-screen controls ("MobileControls"), the car camera and the loading screen. Call it at the end
/// of the scene's build, after the world: the spawn markers (instantiatePoint_City, _Offroad, _SeaPort,
/// _Airport, _StuntsArena), the weather objects (thunder, Rain) and the clips (on the "CityContent" object)
/// are looked up by name in the scene being built; whatever is missing is logged and left empty.
/// </summary>
public static class GameplaySetup
{
    private const string Category = "gameplay";

    /// <summary>The scene object whose behaviour holds the scene's clips (MenFx, WomenFx, GameplayMusic_Clips, ...).</summary>
    public const string ContentObjectName = "CityContent";

    public static readonly string[] MarkerNames =
    {
        "instantiatePoint_City", "instantiatePoint_Offroad", "instantiatePoint_SeaPort", "instantiatePoint_Airport", "instantiatePoint_StuntsArena",
    };

    /// <param name="vehicles">The car templates in catalogue order.</param>
    /// <param name="cameraObject">The object to carry the car camera; null makes a "Main Camera".</param>
    /// <param name="modesOf">The driving scene whose modes (see <see cref="GameplayModes"/>) the controller runs.</param>
    /// <param name="modes">Replaces the registry's rows (tools and tests that try a mode out).</param>
    public static Gameplay_Handler AddTo(Engine engine, IReadOnlyList<Template> vehicles, GameObject? cameraObject = null,
        string modesOf = SceneNames.Gameplay_City, IReadOnlyList<GameplayModes.Row>? modes = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(vehicles);
        // The analytics and ads controllers start before the handler sends its first events.
        GameServices.Ensure(engine);
        var sounds = GameplaySounds.Get();
        Tarmac.Game.Ambient.GameMixerLayout.Ensure(Tarmac.Platform.Audio.AudioSystem.Of(engine).Mixer);

        var go = new GameObject(engine, "Gameplay_Handler");
        var scene = go.Scene;
        var h = go.AddComponent<Gameplay_Handler>();
        var templates = new Template[vehicles.Count];
        for (int i = 0; i < templates.Length; i++) templates[i] = vehicles[i];
        h.Vehicles = templates;

        h.instantiatePoint_City = Required(scene, MarkerNames[0]);
        h.instantiatePoint_Offroad = Required(scene, MarkerNames[1]);
        h.instantiatePoint_SeaPort = Required(scene, MarkerNames[2]);
        h.instantiatePoint_Airport = Required(scene, MarkerNames[3]);
        h.instantiatePoint_StuntsArena = Required(scene, MarkerNames[4]);
        h.thunder = Required(scene, "thunder");
        h.Rain = Required(scene, "Rain");
        h.savedPlayerPosition = new GameObject(engine, "savedPlayerPosition", go.Transform);

        // Level parents: the level lists put their levels under these.
        h.ToEnableForParking = scene.Find("ToEnableForParking") ?? Hidden(engine, "ToEnableForParking");
        h.DrivingSchool = scene.Find("DrivingSchool") ?? Hidden(engine, "DrivingSchool");
        h.VictoryEffects = scene.Find("VictoryEffects") ?? Hidden(engine, "VictoryEffects");

        var content = scene.Find(ContentObjectName);
        h.MenFx = NonEmpty(ContentField<AudioClip[]>(content, nameof(Gameplay_Handler.MenFx)), sounds.MenFx);
        h.WomenFx = NonEmpty(ContentField<AudioClip[]>(content, nameof(Gameplay_Handler.WomenFx)), sounds.WomenFx);
        h.GameplayMusic_Clips = NonEmpty(ContentField<AudioClip[]>(content, nameof(Gameplay_Handler.GameplayMusic_Clips)), sounds.GameplayMusic_Clips);
        h.CashCollected = ContentField<AudioClip>(content, nameof(Gameplay_Handler.CashCollected)) ?? sounds.CashCollected;
        h.DiamondCollected = ContentField<AudioClip>(content, nameof(Gameplay_Handler.DiamondCollected)) ?? sounds.DiamondCollected;
        h.MetalSoundEffect = ContentField<AudioClip>(content, nameof(Gameplay_Handler.MetalSoundEffect)) ?? sounds.MetalSoundEffect;
        h.CheckPoint = ContentField<AudioClip>(content, nameof(Gameplay_Handler.CheckPoint)) ?? sounds.CheckPoint;
        AddSources(engine, go, h, sounds);

        var camObject = cameraObject;
        if (camObject == null)
        {
            camObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
            camObject.AddComponent(new Camera { FieldOfView = 60f, Near = 0.1f, Far = 1200f });
            camObject.AddComponent<AudioListener>();
        }
        if (camObject.GetComponent<CarCamera>() == null) camObject.AddComponent(new CarCamera());
        if (camObject.GetComponent<CarCameraParts>() == null) camObject.AddComponent<CarCameraParts>();

        var controls = DrivingControls.Build(engine, "MobileControls");
        controls.AutoToggleMirror = false;
        controls.MirrorPressed += h.ShowMirror;
        controls.PausePressed += h.Pause_Btn;
        // Each indicator button (and Q/E, LB/RB) also keeps its own flag of the controller for the driving-school
        // checks: set when its side blinks after the press, cleared when the press switched it off.
        controls.IndicatorLeftPressed += on => h.indicatorLeftOn = on;
        controls.IndicatorRightPressed += on => h.indicatorRightOn = on;
        // The handler's pause plays the scene's click itself.
        if (controls.PauseButton != null) controls.PauseButton.PlayClickSound = false;
        h.MobileControls = controls.GameObject;

        h.Modes = GameplayModes.AddTo(h, modesOf, modes);
        GameplayUi.Build(engine, h);
        if (scene.Find("LoadingCanvas") == null) LoadingScreen.Add(engine);
        return h;
    }

    private static void AddSources(Engine engine, GameObject parent, Gameplay_Handler h, GameplaySounds sounds)
    {
        var audio = new GameObject(engine, "GameplayAudio", parent.Transform);
        AudioSource Source(string name, AudioClip? clip, bool loop = false, float volume = 1f)
        {
            var o = new GameObject(engine, name, audio.Transform);
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.Volume = volume;
            return s;
        }

        h.StartAnim_Music = GameMixerLayout.Route(Source("StartAnim_Music", sounds.StartMusic, loop: true, 0.7f), GameMixerLayout.Music);
        h.StartAnim_Music.PlayOnAwake = true;
        h.BbtnClickAudio = GameMixerLayout.Route(Source("BbtnClickAudio", sounds.Click), GameMixerLayout.Ui);
        h.GameplayMusic = GameMixerLayout.Route(Source("GameplayMusic", null, loop: true, 0.6f), GameMixerLayout.Music);
        h.itemSoundEffect = Source("itemSoundEffect", null);
        h.FlashAudio = Source("FlashAudio", sounds.Flash);
        h.FinishPoint = Source("FinishPoint", sounds.Finish);
        h.MissionComplete = Source("MissionComplete", sounds.MissionComplete);
        h.StreetFx = Source("StreetFx", null);
        h.ParkingAudio = Source("ParkingAudio", sounds.Parking);
        h.PeopleDeathFx = Source("PeopleDeathFx", sounds.PeopleDeath);
        var zeroGravity = Source("ZeroGravityAudio", sounds.ZeroGravity, loop: true, 0.6f);
        zeroGravity.PlayOnAwake = true;
        zeroGravity.GameObject.SetActive(false);
        h.ZeroGravityAudio = zeroGravity.GameObject;
        h.ZeroGravityExit = Source("ZeroGravityExit", sounds.ZeroGravityExit);
        h.PointBoxAudio = Source("PointBoxAudio", sounds.PointBox);
        h.check = Source("check", sounds.Check);
    }

    private static GameObject? Required(Scene scene, string name)
    {
        var found = scene.Find(name);
        if (found == null) Log.Warn(Category, $"the driving scene has no object \"{name}\"");
        return found;
    }

    private static GameObject Hidden(Engine engine, string name)
    {
        var o = new GameObject(engine, name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A public field of that name on any behaviour of the scene's content object. The scene's clip holder names
    /// its fields as the handler does, so any scene can hand over its clips without this code knowing its type.
    /// </summary>
    private static T? ContentField<T>(GameObject? content, string field) where T : class
    {
        if (content == null) return null;
        var components = content.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var f = components[i].GetType().GetField(field, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            if (f != null && f.GetValue(components[i]) is T value) return value;
        }
        return null;
    }

    private static AudioClip[] NonEmpty(AudioClip[]? own, AudioClip[] spare) => own != null && own.Length > 0 ? own : spare;
}
