using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.UI;

/// <summary>One graphic to draw, in order, with the clip and group alpha it is drawn with.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, Canvas canvas, Rect clip, bool clipped, float alpha, bool raycast)
    {
        Graphic = graphic;
        Canvas = canvas;
        Clip = clip;
        Clipped = clipped;
        Alpha = alpha;
        Raycast = raycast;
    }

    public Graphic Graphic { get; }

    public Canvas Canvas { get; }

    /// <summary>Canvas-space clip rect when <see cref="Clipped"/>.</summary>
    public Rect Clip { get; }

    public bool Clipped { get; }

    /// <summary>Product of the enclosing <see cref="CanvasGroup"/> alphas.</summary>
    public float Alpha { get; }

    internal bool Raycast { get; }
}

/// <summary>
/// Runs the UI: each frame, right after input, it lays out the canvases, finds the widget under the pointer
/// (topmost first: higher canvas sort order, then later in the hierarchy) and sends it enter, exit, press,
/// drag, release, click and wheel events. A click is a press and a release on the same widget. The drawer
/// asks it for the same ordered list of graphics after the frame.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    /// <summary>Right after the input system.</summary>
    public const int SystemOrder = InputSystem.SystemOrder + 100;

    /// <summary>A press that moves this far (canvas units) inside a scrolling list becomes a scroll.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<Canvas> selectableCanvases = new();
    private readonly List<UiScreen?> selectableScreens = new();
    private readonly List<UiScreen> screens = new();
    private readonly List<Punch> punches = new();
    private InputSystem? input;
    private bool canvasOrderDirty;
    private int canvasSerial;
    private Selectable? hovered;
    private Selectable? pressed;
    private Canvas? pressedCanvas;
    private Vector2 pressPosition;
    private bool pressMoved;

    private struct Punch
    {
        public Transform Transform;
        public Vector3 BaseScale;
        public float Time;
        public float Duration;
        public float Scale;
    }

    public override int Order => SystemOrder;

    /// <summary>The engine's UI system, installed on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<UiSystem>() ?? engine.AddSystem(new UiSystem());
    }

    /// <summary>Metrics labels are laid out with; the desktop backend installs its fonts' measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = HeadlessTextMeasurer.Instance;

    /// <summary>Called before a selectable with <see cref="Selectable.PlayClickSound"/> acts; the game plays its click here.</summary>
    public Action<Selectable>? ClickSound { get; set; }

    /// <summary>Whether the pointer was over a widget that catches it (panels included) at the start of this frame.</summary>
    public bool IsPointerOverWidget { get; private set; }

    /// <summary>The topmost graphic under the pointer this frame, or null.</summary>
    public Graphic? GraphicUnderPointer { get; private set; }

    public Selectable? Hovered => hovered;

    public Selectable? Pressed => pressed;

    /// <summary>The graphics of every shown canvas in drawing order (as of the last layout).</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    public IReadOnlyList<Canvas> Canvases => canvases;

    protected internal override void OnAttached()
    {
        input = InputSystem.Of(Engine);
    }

    // ----- canvases -----

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.RegistrationSerial = ++canvasSerial;
        canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        if (hovered != null && (!Live.Is(hovered) || hovered.Transform.IsChildOf(c.Transform))) hovered = null;
    }

    internal void MarkCanvasOrderDirty() => canvasOrderDirty = true;

    private void SortCanvases()
    {
        if (!canvasOrderDirty) return;
        canvasOrderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationSerial.CompareTo(b.RegistrationSerial);

    // ----- layout and the draw list -----

    /// <summary>Lays every shown canvas out for a window of this size and rebuilds <see cref="DrawList"/>.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList(int screenWidth, int screenHeight)
    {
        drawList.Clear();
        selectables.Clear();
        selectableCanvases.Clear();
        selectableScreens.Clear();
        screens.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            c.UpdateScreen(screenWidth, screenHeight);
            Walk(c.GameObject, c, default, false, 1f, true, null);
        }
        for (int i = 0; i < selectables.Count; i++) selectables[i].ApplyTint();
        return drawList;
    }

    private void Walk(GameObject go, Canvas canvas, Rect clip, bool clipped, float alpha, bool blocks, UiScreen? screen)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiScreen us && us.IsActiveAndEnabled)
            {
                screen = us;
                screens.Add(us);
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case LayoutGroup l:
                    l.Arrange();
                    break;
                case ScrollView sv:
                    sv.Refresh();
                    AddSelectable(sv, canvas, screen);
                    break;
                case Selectable s:
                    AddSelectable(s, canvas, screen);
                    break;
                case RectMask:
                    mask = true;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.Canvas = canvas;
                drawList.Add(new UiDrawItem(g, canvas, clip, clipped, alpha, blocks && g.RaycastTarget));
            }
        }
        if (mask)
        {
            var r = go.GetComponent<UiRect>();
            if (r != null)
            {
                clip = clipped ? clip.Intersect(r.Rect) : r.Rect;
                clipped = true;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, canvas, clip, clipped, alpha, blocks, screen);
    }

    private void AddSelectable(Selectable s, Canvas canvas, UiScreen? screen)
    {
        selectables.Add(s);
        selectableCanvases.Add(canvas);
        selectableScreens.Add(screen);
    }

    // ----- the frame -----

    protected internal override void FrameStart()
    {
        var inp = input ??= InputSystem.Of(Engine);
        StepPunches(Engine.Time.UnscaledDeltaTime);
        BuildDrawList(inp.ScreenWidth, inp.ScreenHeight);

        int hit = inp.PointerPresent ? HitTest(inp.PointerPosition) : -1;
        GraphicUnderPointer = hit >= 0 ? drawList[hit].Graphic : null;
        IsPointerOverWidget = hit >= 0;
        Canvas? hitCanvas = hit >= 0 ? drawList[hit].Canvas : null;
        var target = hit >= 0 ? InteractableFor(drawList[hit].Graphic) : null;

        if (pressed != null && (!pressed.IsShown || !pressed.IsInteractable)) CancelPress();

        if (target != hovered)
        {
            if (hovered != null && Live.Is(hovered))
            {
                hovered.IsHighlighted = false;
                hovered.OnPointerExit();
            }
            hovered = target;
            if (target != null)
            {
                target.IsHighlighted = true;
                target.OnPointerEnter();
            }
        }

        float wheel = inp.ScrollDelta;
        if (wheel != 0 && hit >= 0) SendScroll(drawList[hit].Graphic, wheel);

        var screenPos = inp.PointerPosition;
        if (inp.GetPointerButtonUp(PointerButton.Left) && pressed != null)
        {
            var p = pressed;
            var ptr = PointerFor(pressedCanvas, screenPos, inp.PointerDelta);
            p.IsPressed = false;
            pressed = null;
            p.OnPointerUp(ptr);
            if (p == hovered && p.IsShown && p.IsInteractable && !pressMoved) p.Activate();
        }
        if (inp.GetPointerButtonDown(PointerButton.Left))
        {
            if (pressed != null) CancelPress();
            if (hovered != null)
            {
                pressed = hovered;
                pressedCanvas = hitCanvas;
                pressPosition = hitCanvas != null ? hitCanvas.ScreenToCanvas(screenPos) : screenPos;
                pressMoved = false;
                pressed.IsPressed = true;
                pressed.OnPointerDown(PointerFor(pressedCanvas, screenPos, Vector2.Zero));
            }
        }
        else if (pressed != null && inp.GetPointerButton(PointerButton.Left))
        {
            var ptr = PointerFor(pressedCanvas, screenPos, inp.PointerDelta);
            if (!pressMoved && Vector2.Distance(ptr.Position, pressPosition) > DragThreshold && pressed is not ScrollView && pressed is not Slider)
            {
                // A drag that starts on a button inside a list scrolls the list instead of clicking.
                var list = pressed.GetComponentInParent<ScrollView>();
                if (list != null && list.IsShown)
                {
                    pressed.IsPressed = false;
                    pressed.OnPointerUp(ptr);
                    pressed = list;
                    list.IsPressed = true;
                }
                pressMoved = pressed is ScrollView;
            }
            pressed.OnDrag(ptr);
        }

        Navigate(inp);
        for (int i = 0; i < selectables.Count; i++) selectables[i].ApplyTint();
    }

    private UiPointer PointerFor(Canvas? canvas, Vector2 screen, Vector2 screenDelta)
    {
        float s = canvas != null ? canvas.Scale : 1f;
        return new UiPointer(screen / s, screenDelta / s, pressPosition);
    }

    private void CancelPress()
    {
        if (pressed == null) return;
        var p = pressed;
        pressed = null;
        p.IsPressed = false;
    }

    private int HitTest(Vector2 screen)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            if (!item.Raycast) continue;
            var p = item.Canvas.ScreenToCanvas(screen);
            if (item.Clipped && !item.Clip.Contains(p)) continue;
            if (item.Graphic.HitTest(p)) return i;
        }
        return -1;
    }

    /// <summary>The selectable a hit on <paramref name="g"/> operates: the nearest enabled one at or above it, if interactable.</summary>
    private static Selectable? InteractableFor(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && s.IsActiveAndEnabled)
                    return s.IsInteractable ? s : null;
            }
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    private static void SendScroll(Graphic g, float notches)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled && s.OnScroll(notches)) return;
        }
    }

    // ----- button helpers -----

    internal void PlayClickSound(Selectable s)
    {
        var hook = ClickSound;
        if (hook == null) return;
        try { hook(s); }
        catch (Exception e) { Log.Error("ui", $"click sound failed: {e.Message}"); }
    }

    internal void StartPunch(Transform t, float scale, float duration)
    {
        for (int i = 0; i < punches.Count; i++)
        {
            if (punches[i].Transform != t) continue;
            var p = punches[i];
            p.Time = 0;
            punches[i] = p;
            return;
        }
        punches.Add(new Punch { Transform = t, BaseScale = t.LocalScale, Time = 0, Duration = duration, Scale = scale });
    }

    private void StepPunches(float dt)
    {
        for (int i = punches.Count - 1; i >= 0; i--)
        {
            var p = punches[i];
            if (!Live.Is(p.Transform.GameObject)) { punches.RemoveAt(i); continue; }
            p.Time += dt;
            if (p.Time >= p.Duration || !p.Transform.GameObject.ActiveInHierarchy)
            {
                p.Transform.LocalScale = p.BaseScale;
                punches.RemoveAt(i);
                continue;
            }
            float k = 1f - (1f - p.Scale) * MathF.Sin(MathF.PI * p.Time / p.Duration);
            p.Transform.LocalScale = new Vector3(p.BaseScale.X * k, p.BaseScale.Y * k, p.BaseScale.Z);
            punches[i] = p;
        }
    }

    // ----- lookups for scripts and tools -----

    /// <summary>A button by object name or a/b/c path, preferring a shown one when several share the name.</summary>
    public Button? FindButton(string nameOrPath) => FindWidget<Button>(nameOrPath);

    public T? FindWidget<T>(string nameOrPath) where T : class
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var go = Engine.Find(nameOrPath, activeOnly: true);
        var found = go?.GetComponent<T>();
        if (found != null) return found;
        return Engine.Find(nameOrPath)?.GetComponent<T>();
    }

    /// <summary>Presses a button or toggle by name for a script; returns null on success, else why not.</summary>
    public string? Press(string nameOrPath)
    {
        var s = FindWidget<Selectable>(nameOrPath);
        if (s == null) return $"no button named '{nameOrPath}'";
        if (!s.IsShown) return $"'{nameOrPath}' is hidden";
        if (!s.IsInteractable) return $"'{nameOrPath}' is not interactable";
        return s.Press() ? null : $"'{nameOrPath}' did not respond";
    }

    /// <summary>Names of the panels drawn in the last layout, bottom to top (for state dumps).</summary>
    public void GetShownPanels(List<string> names)
    {
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i].Graphic is Panel p) names.Add(p.Name);
    }
}
