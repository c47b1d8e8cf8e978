using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.UI;

/// <summary>How one kind of button looks.</summary>
public sealed record ButtonStyle(Color Fill, Color Text, Color Outline, float OutlineWidth, float CornerRadius, float FontSize, bool Bold, float ShadowSize = 0f);

/// <summary>
/// The one look of every screen: palette, type sizes, spacing and widget styles. Dark translucent surfaces
/// with a bright accent, sized to read at 1280×720. Install a different one per engine with
/// <c>engine.SetService(theme)</c>; factories use <see cref="For"/>.
/// </summary>
public sealed class UiTheme
{
    public static UiTheme Default { get; } = new();

    public static UiTheme For(Engine? engine) => engine?.GetService<UiTheme>() ?? Default;

    // Palette.
    public Color Surface { get; init; } = Hex("0F1520", 0.88f);
    public Color SurfaceRaised { get; init; } = Hex("1B2433", 0.95f);
    public Color SurfaceOutline { get; init; } = new(1, 1, 1, 0.09f);
    public Color Overlay { get; init; } = new(0.02f, 0.03f, 0.05f, 0.62f);
    public Color Accent { get; init; } = Hex("FF7A1A");
    /// <summary>Text on the accent: dark, as white on this orange reads at only 2.6:1.</summary>
    public Color AccentText { get; init; } = Hex("15110D");
    public Color Text { get; init; } = Hex("F4F6FA");
    public Color TextMuted { get; init; } = Hex("A3ADBD");
    // Every text colour reads at 4.5:1 or better on the surfaces: dim text too, on the raised surface.
    public Color TextDim { get; init; } = Hex("8C96A6");
    public Color Success { get; init; } = Hex("38D98A");
    public Color Warning { get; init; } = Hex("FFC43D");
    public Color Danger { get; init; } = Hex("FF4D5E");
    public Color Info { get; init; } = Hex("3DB5FF");
    public Color Track { get; init; } = new(1, 1, 1, 0.14f);
    public Color Money { get; init; } = Hex("7CFFA0");

    // Type sizes (canvas units).
    public float DisplaySize { get; init; } = 64f;
    public float TitleSize { get; init; } = 44f;
    public float HeadingSize { get; init; } = 30f;
    public float BodySize { get; init; } = 22f;
    public float SmallSize { get; init; } = 17f;
    public float CaptionSize { get; init; } = 14f;

    // Spacing and shapes.
    public float Gap { get; init; } = 12f;
    public float Padding { get; init; } = 24f;
    public float PanelRadius { get; init; } = 18f;
    public float ButtonRadius { get; init; } = 12f;
    public float ButtonHeight { get; init; } = 56f;
    public float SliderHeight { get; init; } = 10f;
    public float ToggleWidth { get; init; } = 54f;
    public float ToggleHeight { get; init; } = 30f;
    public float PanelShadow { get; init; } = 18f;

    // State tints, multiplied into a button's own colours.
    public Color HighlightTint { get; init; } = new(1.12f, 1.12f, 1.12f, 1f);
    public Color PressedTint { get; init; } = new(0.8f, 0.8f, 0.8f, 1f);
    public Color DisabledTint { get; init; } = new(0.5f, 0.5f, 0.55f, 0.55f);

    public ButtonStyle Primary => new(Accent, AccentText, new Color(1, 1, 1, 0.18f), 0f, ButtonRadius, 22f, true, 8f);

    /// <summary>A raised dark button: nearly opaque, so its caption reads over the 3D view and pictures as well as on a panel.</summary>
    public ButtonStyle Secondary => new(Hex("252B36", 0.96f), Text, new Color(1, 1, 1, 0.16f), 1.5f, ButtonRadius, 22f, true);

    /// <summary>A deeper red than <see cref="Danger"/>, so its white caption keeps 4.5:1.</summary>
    public ButtonStyle DangerButton => new(Hex("C8283A"), Color.White, Color.Clear, 0f, ButtonRadius, 22f, true, 8f);

    /// <summary>Text only, for a dark panel; over a picture use <see cref="OverPicture"/>.</summary>
    public ButtonStyle Ghost => new(Color.Clear, TextMuted, Color.Clear, 0f, ButtonRadius, 20f, false);

    /// <summary>A small link-like button over a picture or the 3D view: a dark pill behind light text.</summary>
    public ButtonStyle OverPicture => new(Hex("0F1520", 0.86f), Text, new Color(1, 1, 1, 0.14f), 1f, 999f, 18f, true);

    /// <summary>Square icon-sized button (pause, close): raised surface, round.</summary>
    public ButtonStyle Round => new(SurfaceRaised, Text, SurfaceOutline, 1.5f, 999f, 24f, true, 6f);

    private static Color Hex(string rgb, float alpha = 1f)
    {
        Color.TryParseHex(rgb, out var c);
        return c with { A = alpha };
    }
}
