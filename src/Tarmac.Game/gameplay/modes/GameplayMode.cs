using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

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
