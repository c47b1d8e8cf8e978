using Tarmac.Game.Profile;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Shell;

/// <summary>
/// The settings screen's half of the menu: sound, music, graphics level, shadows, anti-aliasing, lens flares,
/// the frame-rate readout and the steering input. Each control writes its key at once and applies what it can;
/// <see cref="StartFunctionCall"/> reads every key back when the menu starts and sets every control's look.
/// </summary>
public partial class MainMenu
{
    private bool isAudio_On = true;
    private bool isMusic_On = true;
    public Image? Audio_Btn, Music_Btn;
    public Texture? AudioOn_img, AudioOff_img, MusicOn_img, MusicOff_img;
    public AudioSource? Music;
    public Image? Low, Medium, High, Ultra;
    public Texture? NotSelected, Selected;
    public Image? Controlls_Btn;
    public Texture? Arrows, Steering, Tilt;
    private int ControllsType_index;
    public Image? FPS_Btn;
    public Texture? FPS_Selected, FPS_NotSelected;
    public bool CanShowFPS;
    public Image? Shadows_Btn;
    public Texture? Shadows_Selected, Shadows_NotSelected;
    public bool CanShowShadows;
    public Image? AntiAlias_Btn;
    public Texture? AntiAlias_Selected, AntiAlias_NotSelected;
    public bool CanShowAntiAlias;
    public Image? LensFlares_Btn;
    public Texture? LensFlares_Selected, LensFlares_NotSelected;
    public bool CanShowLensFlares;
    public Image? ControlsShown_Btn;
    public Label? ControlsShown_Text;
    public bool CanAlwaysShowControls;

    /// <summary>The controls switch's caption, which says the choice in words.</summary>
    public static string ControlsShownCaption(bool always) => always ? "CONTROLS: ALWAYS ON" : "CONTROLS: AUTO-HIDE";

    /// <summary>Sound is on (mirrors "Audio" = 0).</summary>
    public bool IsAudioOn => isAudio_On;

    /// <summary>Music is on (mirrors "Music" = 0).</summary>
    public bool IsMusicOn => isMusic_On;

    /// <summary>The steering input shown: 0 arrows, 1 steering wheel, 2 tilt.</summary>
    public int ControllsTypeIndex => ControllsType_index;

    /// <summary>Applies the stored settings and sets the controls' looks, then hides the panels woken at start.</summary>
    public void StartFunctionCall()
    {
        var prefs = this.Prefs();
        var audio = AudioSystem.Of(Engine);
        var quality = RenderWorld.Of(Engine).Quality;

        if (prefs.GetInt(PrefKeys.Audio) == 1)
        {
            audio.Paused = true;
            isAudio_On = false;
            SetLook(Audio_Btn, AudioOff_img);
        }
        else
        {
            audio.Paused = false;
            isAudio_On = true;
            SetLook(Audio_Btn, AudioOn_img);
        }

        if (prefs.GetInt(PrefKeys.Music) == 1)
        {
            if (Live.Is(Music)) Music!.Pause();
            isMusic_On = false;
            SetLook(Music_Btn, MusicOff_img);
        }
        else
        {
            if (Live.Is(Music)) Music!.Play();
            isMusic_On = true;
            SetLook(Music_Btn, MusicOn_img);
        }

        // The level, with the shadow, anti-aliasing and lens-flare switches (set again below with their looks).
        GraphicsPrefs.Apply(Engine);
        var selected = GraphicsButton(prefs.GetInt(PrefKeys.Graphics));
        if (selected != null) SetLook(selected, Selected);

        CanShowFPS = prefs.GetInt(PrefKeys.ShowFPS) != 0;
        SetLook(FPS_Btn, CanShowFPS ? FPS_Selected : FPS_NotSelected);

        int controls = prefs.GetInt(PrefKeys.ControllsType);
        if (SteeringPrefs.IsInput(controls)) SetControls(controls);
        CanAlwaysShowControls = prefs.GetInt(PrefKeys.ControlsAlwaysShown) != 0;
        ShowControlsChoice();

        // After the level, so the stored shadow choice wins over the level's own.
        CanShowShadows = prefs.GetInt(PrefKeys.ShowShadows) != 0;
        SetLook(Shadows_Btn, CanShowShadows ? Shadows_Selected : Shadows_NotSelected);
        quality.ShadowsEnabled = CanShowShadows;

        CanShowAntiAlias = prefs.GetInt(PrefKeys.ShowAntiAlias) != 0;
        SetLook(AntiAlias_Btn, CanShowAntiAlias ? AntiAlias_Selected : AntiAlias_NotSelected);
        quality.AntiAliasing = CanShowAntiAlias;

        CanShowLensFlares = prefs.GetInt(PrefKeys.ShowLensFlares) != 0;
        SetLook(LensFlares_Btn, CanShowLensFlares ? LensFlares_Selected : LensFlares_NotSelected);
        quality.LensFlares = CanShowLensFlares;

        SetShown(ChallangesPanel, false);
        SetShown(ParkingMissionsPanel, false);
        SetShown(CheckPointsMissionsPanel, false);
        SetShown(DrivingMissionsPanel, false);
        SetShown(StuntsMissionsPanel, false);
    }

    // ----- handlers -----

    public void AudioBtn()
    {
        PlayClick();
        var audio = AudioSystem.Of(Engine);
        if (isAudio_On)
        {
            audio.Paused = true;
            this.Prefs().SetInt(PrefKeys.Audio, 1);
            SetLook(Audio_Btn, AudioOff_img);
        }
        else
        {
            audio.Paused = false;
            this.Prefs().SetInt(PrefKeys.Audio, 0);
            SetLook(Audio_Btn, AudioOn_img);
        }
        isAudio_On = !isAudio_On;
    }

    public void MusicBtn()
    {
        PlayClick();
        if (isMusic_On)
        {
            if (Live.Is(Music)) Music!.Pause();
            this.Prefs().SetInt(PrefKeys.Music, 1);
            SetLook(Music_Btn, MusicOff_img);
        }
        else
        {
            if (Live.Is(Music)) Music!.Play();
            this.Prefs().SetInt(PrefKeys.Music, 0);
            SetLook(Music_Btn, MusicOn_img);
        }
        isMusic_On = !isMusic_On;
    }

    public void Low_Graphics() => SelectGraphics(GraphicsPrefs.Low);

    public void Medium_Graphics() => SelectGraphics(GraphicsPrefs.Medium);

    public void High_Graphics() => SelectGraphics(GraphicsPrefs.High);

    public void Ultra_Graphics() => SelectGraphics(GraphicsPrefs.Ultra);

    public void ShowShadows()
    {
        PlayClick();
        CanShowShadows = !CanShowShadows;
        this.Prefs().SetInt(PrefKeys.ShowShadows, CanShowShadows ? 1 : 0);
        SetLook(Shadows_Btn, CanShowShadows ? Shadows_Selected : Shadows_NotSelected);
        RenderWorld.Of(Engine).Quality.ShadowsEnabled = CanShowShadows;
    }

    public void ShowAntiAliansing()
    {
        PlayClick();
        CanShowAntiAlias = !CanShowAntiAlias;
        this.Prefs().SetInt(PrefKeys.ShowAntiAlias, CanShowAntiAlias ? 1 : 0);
        SetLook(AntiAlias_Btn, CanShowAntiAlias ? AntiAlias_Selected : AntiAlias_NotSelected);
        RenderWorld.Of(Engine).Quality.AntiAliasing = CanShowAntiAlias;
    }

    public void ShowLensFlares()
    {
        PlayClick();
        CanShowLensFlares = !CanShowLensFlares;
        this.Prefs().SetInt(PrefKeys.ShowLensFlares, CanShowLensFlares ? 1 : 0);
        SetLook(LensFlares_Btn, CanShowLensFlares ? LensFlares_Selected : LensFlares_NotSelected);
        RenderWorld.Of(Engine).Quality.LensFlares = CanShowLensFlares;
    }

    public void ShowFPS()
    {
        PlayClick();
        CanShowFPS = !CanShowFPS;
        this.Prefs().SetInt(PrefKeys.ShowFPS, CanShowFPS ? 1 : 0);
        SetLook(FPS_Btn, CanShowFPS ? FPS_Selected : FPS_NotSelected);
    }

    /// <summary>Keeps the on-screen driving controls shown while driving by keys or gamepad, or lets them hide.</summary>
    public void ShowControlsAlways()
    {
        PlayClick();
        CanAlwaysShowControls = !CanAlwaysShowControls;
        this.Prefs().SetInt(PrefKeys.ControlsAlwaysShown, CanAlwaysShowControls ? 1 : 0);
        ShowControlsChoice();
    }

    private void ShowControlsChoice()
    {
        DrivingInputSettings.Of(Engine).ControlsAlwaysShown = CanAlwaysShowControls;
        SetLook(ControlsShown_Btn, CanAlwaysShowControls ? FPS_Selected : FPS_NotSelected);
        string caption = ControlsShownCaption(CanAlwaysShowControls);
        if (Live.Is(ControlsShown_Text) && ControlsShown_Text!.Text != caption) ControlsShown_Text.Text = caption;
    }

    /// <summary>The next steering input: arrows, steering wheel, tilt, arrows again.</summary>
    public void ControllsType()
    {
        PlayClick();
        int next = ControllsType_index == 2 ? 0 : ControllsType_index + 1;
        SetControls(next);
        this.Prefs().SetInt(PrefKeys.ControllsType, next);
    }

    // ----- helpers -----

    // The shadow switch is left alone: it is the player's choice and stays in force at every level.
    private void SelectGraphics(int stored)
    {
        PlayClick();
        this.Prefs().SetInt(PrefKeys.Graphics, stored);
        RenderWorld.Of(Engine).Quality.Level = GraphicsPrefs.QualityLevelOf(stored);
        SetLook(Low, NotSelected);
        SetLook(Medium, NotSelected);
        SetLook(High, NotSelected);
        SetLook(Ultra, NotSelected);
        SetLook(GraphicsButton(stored), Selected);
    }

    private Image? GraphicsButton(int stored) => stored switch
    {
        GraphicsPrefs.Low => Low,
        GraphicsPrefs.Medium => Medium,
        GraphicsPrefs.High => High,
        GraphicsPrefs.Ultra => Ultra,
        _ => null,
    };

    private void SetControls(int index)
    {
        ControllsType_index = index;
        SetLook(Controlls_Btn, index switch { 1 => Steering, 2 => Tilt, _ => Arrows });
        DrivingInputSettings.Of(Engine).Mode = (DrivingInputMode)index;
    }
}
