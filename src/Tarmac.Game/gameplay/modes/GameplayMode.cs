using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// One mode of a run in a driving scene: free roam, a level mode chosen in the menu, or a mission started in the
/// city. Each mode is a behaviour of its own on the controller's "GameplayModes" object, added from the
/// <see cref="GameplayModes"/> registry; the controller asks the modes instead of knowing each one.
/// </summary>
/// <remarks>
/// A run mode says whether the stored choices select it (<see cref="SelectedBy"/>) and sets the run up at the
/// controller's start (<see cref="Begin"/>). A city mission says while it runs (<see cref="IsRunning"/>), which
/// makes the pause menu offer to leave it, and ends itself on the leave path (<see cref="Leave"/>). Either kind
/// builds its own panels once, hidden, when the scene is built (<see cref="BuildPanels"/>).
/// </remarks>
public abstract class GameplayMode : Behaviour
{
    /// <summary>The controller of the scene; set by the registry before the scene activates.</summary>
    public Gameplay_Handler Handler { get; internal set; } = null!;

    /// <summary>The registry row this mode was made from.</summary>
    public string ModeName { get; internal set; } = "";

    /// <summary>Whether the run's stored choices (read by the controller at creation) make this the run's mode.</summary>
    public virtual bool SelectedBy(Gameplay_Handler handler) => false;

    /// <summary>
    /// Whether the scene holds what this mode needs (a level mode: its levels). A selected mode without it is
    /// skipped with a log line, and a run that no mode could set up falls back to free roam, so the player always
    /// gets a car.
    /// </summary>
    public virtual bool HasContent => true;

    /// <summary>The mode's set-up, called by the controller's start when <see cref="SelectedBy"/> holds.</summary>
    public virtual void Begin()
    {
    }

    /// <summary>True while this mode runs as a city mission.</summary>
    public virtual bool IsRunning => false;

    /// <summary>
    /// Ends the running mission the way its own completion panel's continue does. The controller then puts the
    /// car back at the City spawn point and resumes.
    /// </summary>
    public virtual void Leave()
    {
    }

    /// <summary>Builds this mode's panels (hidden) on the driving screen; called once while the scene is built.</summary>
    public virtual void BuildPanels(GameplayScreens screens)
    {
    }

    /// <summary>Shows or hides a scene object that may be absent.</summary>
    protected static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    /// <summary>The car the mission is played with: the controller's, else the scene's active car.</summary>
    protected CarController? MissionCar()
    {
        var h = Handler;
        if (Live.Is(h.CurrentVehicle)) return h.CurrentVehicle!.GetComponent<CarController>();
        return CarController.Active(Engine);
    }

    /// <summary>The driving screen's click, before a mission's button acts.</summary>
    protected void PlayClick()
    {
        if (Live.Is(Handler.BbtnClickAudio)) Handler.BbtnClickAudio!.Play();
    }

    /// <summary>
    /// A mission's offer card at the top of the screen (title, one line, START), hidden; it takes the keys while shown,
    /// but Space stays the handbrake, because the car can still drive away from the offer.
    /// </summary>
    protected static GameObject OfferPanel(GameplayScreens screens, string name, string partsName, string title, string text, string startName, Action start)
    {
        var theme = UiTheme.For(screens.Engine);
        var offer = UiFactory.Panel(screens.Panels, name, UiLayout.At(UiAnchor.Top, 0, 110, 520, 220), theme.SurfaceRaised);
        UiFactory.Title(offer, partsName + "Title", title, UiLayout.TopBand(52, 16, 24, 24));
        UiFactory.Label(offer, partsName + "Text", text, UiLayout.TopBand(56, 70, 28, 28), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var button = PauseMenu.Quiet(UiFactory.Button(offer, startName, "START", start, UiLayout.BottomBand(theme.ButtonHeight, 20, 150, 150)));
        UiScreen.On(offer.GameObject, null, button).SpacePresses = false;
        offer.GameObject.SetActive(false);
        return offer.GameObject;
    }
}

/// <summary>The driving screen's canvases, handed to each mode to build its panels on.</summary>
public sealed class GameplayScreens
{
    public GameplayScreens(Engine engine, UiParent hud, UiParent panels)
    {
        Engine = engine;
        Hud = hud;
        Panels = panels;
    }

    public Engine Engine { get; }

    /// <summary>Readouts under the driving controls (timers, gauges, instructions).</summary>
    public UiParent Hud { get; }

    /// <summary>Menus and offers above the driving controls.</summary>
    public UiParent Panels { get; }
}
