using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Reliability;

/// <summary>
/// Random play through every scene of the game, headless, from one seed: keys tapped and held, gamepad sticks,
/// triggers and buttons, the pointer pressed, dragged and scrolled, clicks on whatever buttons are on screen, and the
/// scene changed by the driver in a fixed round (the city always through the menu's own buttons) besides wherever the
/// clicks lead. It records every warning and error line the game logs and the managed heap after a full collection
/// at the start and the end of every visit of a scene. Scenes the game names but has not built yet are empty
/// stand-ins.
/// </summary>
public sealed class Soak : IDisposable
{
    /// <summary>The round of scenes the driver goes through; the city is entered from the menu.</summary>
    public static readonly string[] Round =
        [SceneNames.Splash, SceneNames.MainMenu, SceneNames.Garage, SceneNames.Gameplay_City, SceneNames.TestTrack, SceneNames.CarLineup, SceneNames.Demo];

    private const float FrameDt = 1f / 60f;

    /// <summary>Real seconds after a scene becomes active before its first heap figure (its start and start view run).</summary>
    private const float SettleSeconds = 2f;

    /// <summary>Real seconds between heap figures within a visit (the last one stands as the visit's end when a click leaves the scene).</summary>
    private const float SampleEverySeconds = 30f;

    private static readonly Key[] DrivingKeys =
        [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.C, Key.M, Key.Q, Key.E, Key.Escape];

    private static readonly GamepadButton[] PadButtons =
        [GamepadButton.FaceDown, GamepadButton.FaceRight, GamepadButton.FaceLeft, GamepadButton.FaceUp, GamepadButton.LeftBumper,
         GamepadButton.RightBumper, GamepadButton.Start, GamepadButton.Back];

    private readonly HeadlessHost host;
    private readonly Random rng;
    private readonly double legSeconds;
    private readonly double totalSeconds;
    private readonly MemoryLogSink log = Log.Capture(LogLevel.Warning);
    private readonly List<Selectable> onScreen = new();
    private readonly List<(Key Key, long Until)> heldKeys = new();
    private readonly List<(GamepadButton Button, long Until)> heldPad = new();
    private long frame;
    private long pointerUpAt = -1;
    private long nextActionAt;
    private bool quitAsked;
    private int leg;
    private Visit? visit;

    /// <param name="profileDir">The profile's folder (written as in play, about once a second).</param>
    /// <param name="seed">The random source of every choice the driver makes.</param>
    /// <param name="simulatedSeconds">Real time the game is played, in its own clock (frames of 1/60 s).</param>
    public Soak(string profileDir, int seed, double simulatedSeconds)
    {
        rng = new Random(seed);
        totalSeconds = simulatedSeconds;
        // At least three rounds: the first fills what stays filled (caches, pools, the last scene's controllers), the
        // later ones are set against each other.
        legSeconds = Math.Clamp(simulatedSeconds / (3 * Round.Length), 10, 120);
        host = new HeadlessHost(profileDir, TarmacGame.Install, FrameDt, urlLauncher: _ =>
        {
            Figures.PagesOpened++;
            return true;
        });
        host.Runtime.Device.QuitRequested += () => quitAsked = true;
        // Scenes the game names but has not built yet (its buttons load them all the same) get an empty stand-in, so a
        // click on such a button leads somewhere instead of failing its load with an error line.
        foreach (var field in typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not string name || host.Engine.Scenes.IsRegistered(name)) continue;
            host.Engine.Scenes.Register(new DelegateScene(name, _ => { }));
            Figures.StandIns.Add(name);
        }
        host.Input.GamepadConnected = true;
    }

    public SoakFigures Figures { get; } = new();

    /// <summary>Plays to the end; an exception out of a frame ends the run (the figures so far are kept).</summary>
    public SoakFigures Run()
    {
        var wall = Stopwatch.StartNew();
        leg = 0;
        while (Seconds < totalSeconds)
        {
            string scene = Round[leg % Round.Length];
            Enter(scene);
            double legEnd = Math.Min(totalSeconds, Seconds + legSeconds);
            while (Seconds < legEnd)
            {
                Act();
                Frame();
                if (visit != null && Figures.StandIns.Contains(visit.Scene) && Seconds - visit.StartSeconds > 3)
                {
                    // Nothing to do in a stand-in: back to the menu, as the real scene's back button would.
                    host.Engine.Scenes.LoadScene(SceneNames.MainMenu);
                    Figures.BackFromStandIns++;
                }
                if (quitAsked)
                {
                    // The player quit from the menu: start the game again where the round is.
                    quitAsked = false;
                    Figures.Quits++;
                    break;
                }
            }
            EndVisit();
            leg++;
        }
        Figures.SimulatedSeconds = Seconds;
        Figures.WallSeconds = wall.Elapsed.TotalSeconds;
        Figures.Frames = frame;
        foreach (var e in log.Snapshot())
        {
            if (e.Level >= LogLevel.Error) Figures.Errors.Add($"{e.Category}: {e.Message}");
            else Figures.Warnings.Add($"{e.Category}: {e.Message}");
        }
        return Figures;
    }

    private double Seconds => frame * (double)FrameDt;

    private string ActiveScene => host.Engine.Scenes.ActiveSceneName;

    // ----- scenes -----

    private void Enter(string scene)
    {
        ReleaseEverything();
        if (scene == SceneNames.Gameplay_City && EnterCityThroughTheMenu()) return;
        host.Engine.Scenes.LoadScene(scene);
        Figures.DirectLoads++;
        Frame();
        if (scene == SceneNames.Garage && leg < Round.Length) BrowseTheCatalogue();
    }

    // On the first visit the driver pages through every car once, as a new player does: each car shown fills what the
    // garage keeps for it for the run (its paintable surface and its first paint state), which the heap check counts
    // as a cache only when it is filled in the first round.
    private void BrowseTheCatalogue()
    {
        for (int i = 0; i < 2 * 60 && ActiveScene != SceneNames.Garage; i++) Frame();
        FramesFor(0.5f);
        for (int step = 0; step < 2 * 6; step++)
        {
            Press(step < 6 ? "RightBtn" : "LeftBtn");
            FramesFor(1.2f);
        }
    }

    /// <summary>From the menu's first screen to free roam in a random area and weather, pressing the menu's buttons.</summary>
    private bool EnterCityThroughTheMenu()
    {
        // A fresh menu: the previous leg's clicks may have left any of its screens open.
        host.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        Figures.DirectLoads++;
        FramesFor(1f);
        if (Shown("RateUsPanel") && Press("RateUs_Later") is string later) return MenuPathFailed($"RateUs_Later: {later}");
        string[] path = ["PlayBtn", $"SelectMode{rng.Next(4)}", PickOne("Checknormal", "Checklight", "Checkrain"), "modeSelection", "Goto_Gameplay"];
        foreach (string button in path)
        {
            if (Press(button) is string why) return MenuPathFailed(why);
            Frame();
        }
        for (int i = 0; i < 20 * 60 && ActiveScene != SceneNames.Gameplay_City; i++) Frame();
        if (ActiveScene != SceneNames.Gameplay_City) return MenuPathFailed("the city did not load");
        Figures.CityEntriesThroughTheMenu++;
        FramesFor(0.5f);
        if (Press("Drive") == null) Frame();
        return true;
    }

    private bool MenuPathFailed(string where)
    {
        Figures.MenuPathFailures.Add($"{where} at {Seconds:0} s in {ActiveScene}");
        return false;
    }

    private bool Shown(string name) => host.Find(name, activeOnly: true) != null;

    /// <summary>Null when the button took the press, else why not.</summary>
    private string? Press(string name) => host.Runtime.Ui.Press(name);

    private string PickOne(params string[] choices) => choices[rng.Next(choices.Length)];

    // ----- frames and visits -----

    private void FramesFor(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / FrameDt); i++) Frame();
    }

    private void Frame()
    {
        ReleaseDue();
        host.Frames(1);
        frame++;
        string scene = ActiveScene;
        if (visit == null || visit.Scene != scene)
        {
            EndVisit();
            visit = new Visit(scene, Seconds, leg / Round.Length + 1);
            Figures.Visits.Add(visit);
        }
        double into = Seconds - visit.StartSeconds;
        if (visit.StartHeap < 0 && into >= SettleSeconds)
        {
            visit.StartHeap = visit.EndHeap = Heap();
            visit.LastSample = Seconds;
        }
        else if (visit.StartHeap >= 0 && Seconds - visit.LastSample >= SampleEverySeconds)
        {
            visit.EndHeap = Heap();
            visit.LastSample = Seconds;
        }
    }

    private void EndVisit()
    {
        if (visit == null) return;
        visit.EndSeconds = Seconds;
        // Still the same scene: the driver ends the visit, so the end figure is taken now.
        if (visit.StartHeap >= 0 && ActiveScene == visit.Scene) visit.EndHeap = Heap();
        visit = null;
    }

    /// <summary>The managed heap after a full, compacting collection with finalisers run.</summary>
    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    // ----- random input -----

    private void Act()
    {
        if (frame < nextActionAt) return;
        nextActionAt = frame + rng.Next(3, 40);
        int roll = rng.Next(100);
        if (roll < 35) ClickSomethingOnScreen();
        else if (roll < 60) PressKey();
        else if (roll < 75) MovePad();
        else if (roll < 85) UsePointer();
        else if (roll < 88)
        {
            host.Input.GamepadConnected = !host.Input.GamepadConnected;
            Figures.PadToggles++;
        }
        else
        {
            // A while of nothing: the car rolls on, timers run out, screens time out.
            nextActionAt = frame + rng.Next(60, 300);
        }
    }

    private void ClickSomethingOnScreen()
    {
        onScreen.Clear();
        var drawn = host.Runtime.Ui.DrawList;
        for (int i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i].Graphic;
            if (!g.RaycastTarget) continue;
            var s = g.GetComponentInParent<Selectable>();
            if (s == null || !s.IsShown || !s.IsInteractable || onScreen.Contains(s)) continue;
            onScreen.Add(s);
        }
        if (onScreen.Count == 0)
        {
            UsePointer();
            return;
        }
        var target = onScreen[rng.Next(onScreen.Count)];
        var graphic = target.TargetGraphic ?? target.GetComponent<Graphic>();
        var canvas = graphic?.Canvas;
        if (graphic == null || canvas == null) return;
        // A real click where the button is drawn: whatever lies on top of it there gets it, as with a player's mouse.
        var r = graphic.Rect;
        var at = canvas.CanvasToScreen(new Vector2(r.X + r.Width * (0.3f + 0.4f * rng.NextSingle()), r.Y + r.Height * (0.3f + 0.4f * rng.NextSingle())));
        host.Input.Click(at.X, at.Y);
        Figures.Clicks++;
        Figures.Clicked.TryGetValue(target.Name, out int n);
        Figures.Clicked[target.Name] = n + 1;
    }

    private void PressKey()
    {
        var key = rng.Next(3) < 2 ? DrivingKeys[rng.Next(DrivingKeys.Length)] : (Key)rng.Next(1, (int)Key.Count);
        Figures.Keys++;
        if (rng.Next(2) == 0)
        {
            host.Input.Tap(key);
            return;
        }
        host.Input.KeyDown(key);
        heldKeys.Add((key, frame + rng.Next(6, 240)));
    }

    private void MovePad()
    {
        Figures.PadInputs++;
        if (rng.Next(3) == 0)
        {
            var b = PadButtons[rng.Next(PadButtons.Length)];
            host.Input.SetGamepadButton(b, true);
            heldPad.Add((b, frame + rng.Next(2, 120)));
            return;
        }
        var axis = (GamepadAxis)rng.Next((int)GamepadAxis.Count);
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        float value = rng.Next(4) == 0 ? 0f : trigger ? rng.NextSingle() : rng.NextSingle() * 2f - 1f;
        host.Input.SetGamepadAxis(axis, value);
    }

    private void UsePointer()
    {
        Figures.PointerInputs++;
        float x = rng.NextSingle() * host.Input.ScreenWidth, y = rng.NextSingle() * host.Input.ScreenHeight;
        switch (rng.Next(3))
        {
            case 0:
                host.Input.Click(x, y);
                break;
            case 1:
                // Pressed and dragged (the on-screen wheel and pedals work this way).
                host.Input.PointerMove(x, y);
                host.Input.PointerDown();
                pointerUpAt = frame + rng.Next(10, 180);
                break;
            default:
                host.Input.PointerMove(x, y);
                host.Input.Scroll(rng.Next(-3, 4));
                break;
        }
    }

    private void ReleaseDue()
    {
        for (int i = heldKeys.Count - 1; i >= 0; i--)
        {
            if (heldKeys[i].Until > frame) continue;
            host.Input.KeyUp(heldKeys[i].Key);
            heldKeys.RemoveAt(i);
        }
        for (int i = heldPad.Count - 1; i >= 0; i--)
        {
            if (heldPad[i].Until > frame) continue;
            host.Input.SetGamepadButton(heldPad[i].Button, false);
            heldPad.RemoveAt(i);
        }
        if (pointerUpAt >= 0)
        {
            if (pointerUpAt <= frame)
            {
                host.Input.PointerUp();
                pointerUpAt = -1;
            }
            else
            {
                // Drag on a little each frame.
                var p = host.Input.PointerPosition;
                host.Input.PointerMove(Math.Clamp(p.X + rng.NextSingle() * 16f - 8f, 0, host.Input.ScreenWidth), p.Y);
            }
        }
    }

    private void ReleaseEverything()
    {
        host.Input.ReleaseAll();
        heldKeys.Clear();
        heldPad.Clear();
        pointerUpAt = -1;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>One stay in one scene.</summary>
    public sealed class Visit(string scene, double startSeconds, int round)
    {
        public string Scene { get; } = scene;
        public double StartSeconds { get; } = startSeconds;
        /// <summary>The driver's round it falls in, from 1.</summary>
        public int Round { get; } = round;
        public double EndSeconds { get; set; }
        /// <summary>Bytes after a full collection, <see cref="SettleSeconds"/> into the visit; -1 when the visit was shorter.</summary>
        public long StartHeap { get; set; } = -1;
        public long EndHeap { get; set; } = -1;
        internal double LastSample { get; set; }
        public double Length => EndSeconds - StartSeconds;
        public long Growth => StartHeap >= 0 ? EndHeap - StartHeap : 0;
    }
}

/// <summary>What a soak did and saw.</summary>
public sealed class SoakFigures
{
    public double SimulatedSeconds;
    public double WallSeconds;
    public long Frames;
    public int Clicks, Keys, PadInputs, PadToggles, PointerInputs, DirectLoads, CityEntriesThroughTheMenu, Quits, PagesOpened, BackFromStandIns;
    public List<Soak.Visit> Visits { get; } = new();
    public Dictionary<string, int> Clicked { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> MenuPathFailures { get; } = new();
    /// <summary>Scenes the game names but has not built yet, played as empty stand-ins.</summary>
    public List<string> StandIns { get; } = new();

    /// <summary>
    /// Visits whose heap grew by more than <paramref name="allowedBytes"/> from their start to their end, and scenes
    /// whose visits from the second round on start with more than that over the first of them. The first round is
    /// left out of the second test: it fills what then stays filled (caches, pools, the last driving scene's
    /// controllers, which keep that scene until the next one replaces them).
    /// </summary>
    public List<string> Growth(long allowedBytes)
    {
        var found = new List<string>();
        foreach (var v in Visits)
            if (v.StartHeap >= 0 && v.Growth > allowedBytes)
                found.Add($"{v.Scene} at {v.StartSeconds:0}-{v.EndSeconds:0} s grew by {Mb(v.Growth)} (from {Mb(v.StartHeap)} to {Mb(v.EndHeap)})");
        foreach (var scene in Soak.Round)
        {
            var starts = Visits.Where(v => v.Scene == scene && v.StartHeap >= 0 && v.Round >= 2).ToList();
            if (starts.Count < 2) continue;
            var highest = starts.MaxBy(v => v.StartHeap)!;
            long drift = highest.StartHeap - starts[0].StartHeap;
            if (drift > allowedBytes)
                found.Add($"{scene} started with {Mb(drift)} more at {highest.StartSeconds:0} s than at {starts[0].StartSeconds:0} s ({Mb(starts[0].StartHeap)} -> {Mb(highest.StartHeap)})");
        }
        return found;
    }

    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture) + " MB";

    public string Describe()
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.AppendLine(inv, $"soak_simulated_minutes: {SimulatedSeconds / 60:0.0}");
        b.AppendLine(inv, $"soak_wall_seconds: {WallSeconds:0.0} ({SimulatedSeconds / Math.Max(WallSeconds, 1e-9):0} x real time, {Frames} frames)");
        b.AppendLine(inv, $"soak_inputs: {Clicks} clicks on buttons on screen, {Keys} keys, {PadInputs} gamepad inputs, {PadToggles} gamepad (dis)connects, {PointerInputs} pointer presses, drags and scrolls");
        b.AppendLine(inv, $"soak_scene_changes: {Visits.Count} visits; {DirectLoads} direct loads by the driver, {CityEntriesThroughTheMenu} city entries through the menu, {Quits} quits from the menu, {PagesOpened} web pages asked for");
        b.AppendLine(inv, $"soak_errors: {Errors.Count}; soak_warnings: {Warnings.Count}; menu path failures: {MenuPathFailures.Count}");
        if (StandIns.Count > 0)
            b.AppendLine(inv, $"  empty stand-ins for scenes not built yet: {string.Join(", ", StandIns)} (left for the menu after 3 s, {BackFromStandIns} times)");
        foreach (var scene in Soak.Round.Concat(Visits.Select(v => v.Scene)).Distinct())
        {
            var vs = Visits.Where(v => v.Scene == scene).ToList();
            if (vs.Count == 0) continue;
            var measured = vs.Where(v => v.StartHeap >= 0).ToList();
            string heaps = measured.Count == 0 ? "no visit long enough to measure"
                : $"heap at start {string.Join(" / ", measured.Select(v => Mb(v.StartHeap)))}; "
                  + $"largest growth in a visit {Mb(measured.Max(v => v.Growth))}";
            b.AppendLine(inv, $"  {scene}: {vs.Count} visits, {vs.Sum(v => v.Length) / 60:0.0} min; {heaps}");
        }
        var top = Clicked.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} {kv.Value}");
        b.AppendLine($"  most clicked: {string.Join(", ", top)}");
        foreach (var w in Warnings.GroupBy(w => w).OrderByDescending(g => g.Count()).Take(10))
            b.AppendLine(inv, $"  warning x{w.Count()}: {w.Key}");
        foreach (var e in Errors.Take(20)) b.AppendLine($"  ERROR: {e}");
        foreach (var f in MenuPathFailures.Take(10)) b.AppendLine($"  menu path failed: {f}");
        return b.ToString();
    }
}
