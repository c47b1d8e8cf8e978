using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.UI;

/// <summary>
/// Builds themed widgets so screen code reads like a layout:
/// <code>
/// var canvas = UiFactory.Canvas(engine, "MenuCanvas");
/// var panel = UiFactory.Panel(canvas, "SettingsPanel", UiLayout.Centered(640, 480));
/// UiFactory.Button(panel, "Back_Btn", "BACK", OnBack, UiLayout.At(UiAnchor.Bottom, 0, -24, 240, 56));
/// </code>
/// Object names are the caller's, so scripts and tests find widgets by them. Colours and sizes come from the
/// engine's <see cref="UiTheme"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas with the 1280×720 reference size.</summary>
    public static Canvas Canvas(Engine engine, string name, int sortOrder = 0)
    {
        var go = new GameObject(engine, name);
        go.AddComponent(new UiRect());
        var c = go.AddComponent(new Canvas());
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rect: a container to group and place other widgets.</summary>
    public static UiRect Rect(UiParent parent, string name, UiLayout layout)
    {
        var go = new GameObject(parent.GameObject.Engine, name, parent.GameObject.Transform);
        var r = go.AddComponent(new UiRect());
        layout.ApplyTo(r);
        return r;
    }

    /// <summary>A dark translucent rounded panel with a soft shadow.</summary>
    public static Panel Panel(UiParent parent, string name, UiLayout layout, Color? color = null, float? cornerRadius = null)
    {
        var t = Theme(parent);
        var r = Rect(parent, name, layout);
        var p = r.GameObject.AddComponent(new Panel());
        p.Color = color ?? t.Surface;
        p.CornerRadius = cornerRadius ?? t.PanelRadius;
        p.OutlineWidth = 1.5f;
        p.OutlineColor = t.SurfaceOutline;
        p.ShadowSize = t.PanelShadow;
        return p;
    }

    /// <summary>A full-screen dimming layer that also stops clicks reaching what is behind it.</summary>
    public static Panel Overlay(UiParent parent, string name)
    {
        var r = Rect(parent, name, UiLayout.Stretch());
        var p = r.GameObject.AddComponent(new Panel());
        p.Color = Theme(parent).Overlay;
        return p;
    }

    public static Image Image(UiParent parent, string name, UiLayout layout, Color color, Texture? texture = null, float cornerRadius = 0)
    {
        var r = Rect(parent, name, layout);
        var img = r.GameObject.AddComponent(new Image());
        img.Color = color;
        img.Texture = texture;
        img.CornerRadius = cornerRadius;
        img.PreserveAspect = texture != null;
        return img;
    }

    public static Label Label(UiParent parent, string name, string text, UiLayout layout, float? size = null,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = Theme(parent);
        var r = Rect(parent, name, layout);
        var l = r.GameObject.AddComponent(new Label());
        l.Text = text;
        l.FontSize = size ?? t.BodySize;
        l.Alignment = align;
        l.Color = color ?? t.Text;
        l.Bold = bold;
        return l;
    }

    /// <summary>A title in the theme's heading style.</summary>
    public static Label Title(UiParent parent, string name, string text, UiLayout layout, TextAnchor align = TextAnchor.MiddleCenter) =>
        Label(parent, name, text, layout, Theme(parent).TitleSize, align, null, bold: true);

    /// <summary>A button with a caption (child object "Text"); <paramref name="onClick"/> may be null.</summary>
    public static Button Button(UiParent parent, string name, string text, Action? onClick, UiLayout layout, ButtonStyle? style = null)
    {
        var t = Theme(parent);
        var s = style ?? t.Primary;
        var r = Rect(parent, name, layout);
        var bg = r.GameObject.AddComponent(new Image());
        bg.Color = s.Fill;
        bg.CornerRadius = s.CornerRadius;
        bg.OutlineWidth = s.OutlineWidth;
        bg.OutlineColor = s.Outline;
        bg.ShadowSize = s.ShadowSize;
        bg.ShadowColor = new Color(0, 0, 0, 0.28f);
        var b = r.GameObject.AddComponent(new Button());
        ApplyTints(b, t);
        if (onClick != null) b.OnClick.AddListener(onClick);
        var label = Label(r, "Text", text, UiLayout.Stretch(14, 4, 14, 4), s.FontSize, TextAnchor.MiddleCenter, s.Text, s.Bold);
        label.Wrap = false;
        label.AutoShrink = true;
        return b;
    }

    /// <summary>A slider: rounded track, accent fill and a round handle.</summary>
    public static Slider Slider(UiParent parent, string name, UiLayout layout, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var t = Theme(parent);
        var r = Rect(parent, name, layout);
        var track = r.GameObject.AddComponent(new Image());
        track.Color = t.Track;
        track.CornerRadius = 999f;
        var slider = r.GameObject.AddComponent(new Slider());
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.NormalColor = Color.White;
        slider.HighlightedColor = Color.White;
        slider.PressedColor = Color.White;
        var fill = Image(r, "Fill", UiLayout.Stretch(), t.Accent, cornerRadius: 999f);
        fill.RaycastTarget = false;
        float knob = MathF.Max(22f, layout.SizeDelta.Y + 14f);
        var handle = Image(r, "Handle", UiLayout.Centered(knob, knob), Color.White, cornerRadius: 999f);
        handle.ShadowSize = 6f;
        handle.RaycastTarget = false;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A thin bar that shows progress 0..1 (a slider nobody can drag).</summary>
    public static Slider ProgressBar(UiParent parent, string name, UiLayout layout, float value = 0, Color? fill = null)
    {
        var t = Theme(parent);
        var r = Rect(parent, name, layout);
        var track = r.GameObject.AddComponent(new Image());
        track.Color = t.Track;
        track.CornerRadius = 999f;
        track.RaycastTarget = false;
        var slider = r.GameObject.AddComponent(new Slider());
        slider.Interactable = false;
        slider.DisabledColor = Color.White;
        var f = Image(r, "Fill", UiLayout.Stretch(), fill ?? t.Accent, cornerRadius: 999f);
        f.RaycastTarget = false;
        slider.FillRect = f.RectTransform;
        slider.TargetGraphic = null;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A switch with a caption to its right; the whole row is clickable.</summary>
    public static Toggle Toggle(UiParent parent, string name, string text, UiLayout layout, bool isOn = false, Action<bool>? onChanged = null)
    {
        var t = Theme(parent);
        var r = Rect(parent, name, layout);
        var hit = r.GameObject.AddComponent(new Image());
        hit.Color = Color.Clear;
        var toggle = r.GameObject.AddComponent(new Toggle());
        ApplyTints(toggle, t);
        float w = t.ToggleWidth, h = t.ToggleHeight, knob = h - 8f;
        var trackOff = Image(r, "Track", UiLayout.At(UiAnchor.Left, 0, 0, w, h), t.Track, cornerRadius: 999f);
        trackOff.RaycastTarget = false;
        trackOff.OutlineWidth = 1.5f;
        trackOff.OutlineColor = new Color(1, 1, 1, 0.12f);
        var knobOff = Image(trackOff, "KnobOff", UiLayout.At(UiAnchor.Left, 4, 0, knob, knob), t.TextMuted, cornerRadius: 999f);
        knobOff.RaycastTarget = false;
        var trackOn = Image(r, "On", UiLayout.At(UiAnchor.Left, 0, 0, w, h), t.Accent, cornerRadius: 999f);
        trackOn.RaycastTarget = false;
        var knobOn = Image(trackOn, "KnobOn", UiLayout.At(UiAnchor.Right, -4, 0, knob, knob), Color.White, cornerRadius: 999f);
        knobOn.RaycastTarget = false;
        knobOn.ShadowSize = 4f;
        Label(r, "Text", text, UiLayout.Stretch(w + 14, 0, 0, 0), t.BodySize, TextAnchor.MiddleLeft);
        toggle.TargetGraphic = null;
        toggle.Checkmark = trackOn;
        toggle.OffGraphic = trackOff;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A column: children stacked top to bottom with the theme's gap, stretched to its width.</summary>
    public static LayoutGroup Column(UiParent parent, string name, UiLayout layout, float? spacing = null, float padding = 0)
    {
        var r = Rect(parent, name, layout);
        var g = r.GameObject.AddComponent(new LayoutGroup());
        g.Axis = LayoutAxis.Vertical;
        g.Spacing = spacing ?? Theme(parent).Gap;
        g.SetPadding(padding);
        return g;
    }

    /// <summary>A row: children side by side; with <paramref name="expand"/> they share the width equally.</summary>
    public static LayoutGroup Row(UiParent parent, string name, UiLayout layout, float? spacing = null, bool expand = true, float padding = 0)
    {
        var r = Rect(parent, name, layout);
        var g = r.GameObject.AddComponent(new LayoutGroup());
        g.Axis = LayoutAxis.Horizontal;
        g.Spacing = spacing ?? Theme(parent).Gap;
        g.ExpandChildren = expand;
        g.SetPadding(padding);
        return g;
    }

    /// <summary>
    /// A vertical scrolling list. Add rows under <see cref="ScrollView.Content"/> (a column that grows with
    /// them); rows are given a height with <see cref="UiLayout.Sized"/>.
    /// </summary>
    public static ScrollView ScrollList(UiParent parent, string name, UiLayout layout, float? spacing = null)
    {
        var t = Theme(parent);
        var r = Rect(parent, name, layout);
        var hit = r.GameObject.AddComponent(new Image());
        hit.Color = Color.Clear;
        r.GameObject.AddComponent(new RectMask());
        var sv = r.GameObject.AddComponent(new ScrollView());
        var content = Rect(r, "Content", UiLayout.TopBand(0, 0, 0, 16));
        var col = content.GameObject.AddComponent(new LayoutGroup());
        col.Spacing = spacing ?? t.Gap;
        col.FitContent = true;
        var bar = Image(r, "Scrollbar", new UiLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0), Vector2.Zero, new Vector2(6, 0)), new Color(1, 1, 1, 0.28f), cornerRadius: 3f);
        bar.RaycastTarget = false;
        sv.Content = content;
        sv.Scrollbar = bar.RectTransform;
        return sv;
    }

    /// <summary>Gives a selectable the theme's state tints.</summary>
    public static void ApplyTints(Selectable s, UiTheme? theme = null)
    {
        var t = theme ?? UiTheme.For(s.IsAlive ? s.Engine : null);
        s.NormalColor = Color.White;
        s.HighlightedColor = t.HighlightTint;
        s.PressedColor = t.PressedTint;
        s.DisabledColor = t.DisabledTint;
    }

    private static UiTheme Theme(UiParent p) => UiTheme.For(p.GameObject.Engine);
}
