using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

public static partial class GarageScreens
{
    /// <summary>The brush-size slider's range (10 makes the projector 2 wide each way of its centre).</summary>
    public const float BrushSizeMin = 1f, BrushSizeMax = 10f;

    /// <summary>The opacity slider's range: a stamp never vanishes altogether.</summary>
    public const float OpacityMin = 0.1f, OpacityMax = 1f;

    /// <summary>
    /// The decal panel (a bar along the bottom: BACK, the sticker tiles, brush size and opacity, APPLY, CLEAR, SAVE,
    /// with a crosshair at the screen's centre where stamps land), its confirmation dialog, the brush object with its
    /// preview projector, and the painter on <paramref name="camera"/>; binds the modification panel's
    /// "ModifyPanel_Decal" when the shop has built it. Everything starts hidden. Returns the painter.
    /// </summary>
    public static BrushPaint BuildDecalPanel(GameObject canvas, Garage_Manager shop, GameObject camera)
    {
        var engine = canvas.Engine;
        var theme = UiTheme.For(engine);
        var stickers = DecalStickers.All;

        // The whole screen while painting: the bar and the crosshair show and hide together.
        var panel = UiFactory.Rect(canvas, "DecalsPanel", UiLayout.Stretch());
        shop.DecalsPanel = panel.GameObject;
        var cross = UiFactory.Image(panel, "DecalsCrosshair", UiLayout.Centered(44, 44), new Color(1, 1, 1, 0.85f), cornerRadius: 22f);
        cross.RingThickness = 3f;
        cross.RaycastTarget = false;
        UiFactory.Image(cross, "DecalsCrosshairDot", UiLayout.Centered(6, 6), theme.Accent, cornerRadius: 3f).RaycastTarget = false;

        var bar = UiFactory.Panel(panel, "DecalsBar", UiLayout.BottomBand(220, 16, 16, 16));
        UiFactory.Label(bar, "DecalsTitle", "DECALS", UiLayout.At(UiAnchor.TopLeft, 24, 12, 200, 36), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        UiFactory.Label(bar, "DecalsHint", "TURN THE CAR TO AIM - APPLY OR SPACE STAMPS AT THE CROSSHAIR", UiLayout.At(UiAnchor.TopLeft, 190, 16, 700, 30),
            theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true).RaycastTarget = false;

        QuietDecalButton(UiFactory.Button(bar, "Decals_Back", "BACK", shop.Decals_Back, UiLayout.At(UiAnchor.BottomLeft, 24, -24, 140, 56), theme.Secondary));
        var chosen = UiFactory.Image(bar, "CurrentlySelected", UiLayout.At(UiAnchor.TopLeft, 44, 62, 100, 70), Color.White, DecalStickers.Icons[0]);
        chosen.PreserveAspect = true;
        chosen.RaycastTarget = false;
        shop.CurrentlySelected = chosen;

        // The sticker tiles.
        var tiles = UiFactory.Row(bar, "DecalTiles", UiLayout.At(UiAnchor.TopLeft, 190, 52, 8 * 84 + 7 * 10, 84), spacing: 10f, expand: false);
        for (int i = 0; i < stickers.Length; i++)
        {
            int index = i;
            var tile = UiFactory.Button(tiles, "Decals_SelectDecal" + i, "", () => shop.Decals_SelectDecal(index), UiLayout.Sized(84, 84), theme.Secondary);
            QuietDecalButton(tile);
            var art = UiFactory.Image(tile, "Sticker", UiLayout.Stretch(8), Color.White, DecalStickers.Icons[i]);
            art.PreserveAspect = true;
            art.RaycastTarget = false;
        }

        // Brush size and opacity under the tiles.
        UiFactory.Label(bar, "BrushSizeCaption", "SIZE", UiLayout.At(UiAnchor.BottomLeft, 190, -30, 70, 30), theme.SmallSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var size = UiFactory.Slider(bar, "BrushSizeSlider", UiLayout.At(UiAnchor.BottomLeft, 262, -40, 260, theme.SliderHeight), BrushSizeMin, BrushSizeMax, BrushPaint.DefaultBrushSize);
        size.OnValueChanged.AddListener(_ => shop.BrushSize());
        shop.BrushSizeSlider = size;
        UiFactory.Label(bar, "OpacityCaption", "OPACITY", UiLayout.At(UiAnchor.BottomLeft, 560, -30, 100, 30), theme.SmallSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var opacity = UiFactory.Slider(bar, "OpacitySlider", UiLayout.At(UiAnchor.BottomLeft, 664, -40, 230, theme.SliderHeight), OpacityMin, OpacityMax, BrushPaint.DefaultAlpha);
        opacity.OnValueChanged.AddListener(_ => shop.Opacity());
        shop.OpacitySlider = opacity;

        // Stamp, clear and save at the right end.
        QuietDecalButton(UiFactory.Button(bar, "Decals_ApplySticker", "APPLY", shop.Decals_ApplySticker, UiLayout.At(UiAnchor.TopRight, -24, 56, 140, 56)));
        QuietDecalButton(UiFactory.Button(bar, "Decals_Clear", "CLEAR", shop.Decals_Clear, UiLayout.At(UiAnchor.TopRight, -176, 56, 120, 56), theme.Secondary));
        QuietDecalButton(UiFactory.Button(bar, "Decals_Save_Btn", "SAVE", shop.Decals_Save_Btn, UiLayout.At(UiAnchor.BottomRight, -24, -24, 272, 56)));
        panel.GameObject.SetActive(false);

        BuildDecalConfirmation(canvas, shop, theme);

        // The brush: its projector previews the sticker where a stamp would land.
        var brushObject = new GameObject(engine, "Brush");
        var projector = brushObject.AddComponent(new Projector
        {
            Orthographic = true,
            OrthographicSize = BrushPaint.DefaultBrushSize / BrushPaint.SliderPerProjectorSize,
            Near = DecalPainter.NearDistance,
            Far = DecalPainter.MaxDistance,
            Material = new Material("BrushPreview", Color.White, stickers[0]) { Unlit = true, Transparent = true },
        });
        brushObject.SetActive(false);
        shop.Brush = brushObject;

        var painter = camera.AddComponent(new BrushPaint { brush = stickers, Brush = brushObject, proj = projector });

        // The shop's modification panel holds the unbound decal button.
        var kind = FindDecalKindButton(shop.ModificationPanel, "ModifyPanel_Decal");
        if (kind != null)
        {
            kind.OnClick.AddListener(shop.ModifyPanel_Decal);
            kind.PlayClickSound = false;
        }
        return painter;
    }

    private static void BuildDecalConfirmation(GameObject canvas, Garage_Manager shop, UiTheme theme)
    {
        var overlay = UiFactory.Overlay(canvas, "Decals_ConfirmationPanel");
        shop.Decals_ConfirmationPanel = overlay.GameObject;
        var dialog = UiFactory.Panel(overlay, "Decals_ConfirmationDialog", UiLayout.Centered(560, 250));
        UiFactory.Label(dialog, "Decals_ConfirmationTitle", "SAVE DECALS", UiLayout.TopBand(44, 24, 28, 28), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        UiFactory.Label(dialog, "Decals_ConfirmationText", "Watch a short video to keep these decals on your cars?", UiLayout.TopBand(60, 78, 28, 28),
            theme.BodySize, TextAnchor.MiddleCenter, theme.TextMuted);
        QuietDecalButton(UiFactory.Button(dialog, "Decals_WatchAd", "YES", shop.Decals_WatchAd, UiLayout.At(UiAnchor.BottomRight, -28, -24, 230, 56)));
        QuietDecalButton(UiFactory.Button(dialog, "Decals_Confirmation_Back", "NO", shop.Decals_Confirmation_Back, UiLayout.At(UiAnchor.BottomLeft, 28, -24, 230, 56), theme.Secondary));
        overlay.GameObject.SetActive(false);
    }

    /// <summary>The button on the object named <paramref name="name"/> somewhere under <paramref name="root"/>.</summary>
    private static Button? FindDecalKindButton(GameObject? root, string name) =>
        Live.Is(root) ? root!.Transform.Find(name)?.GameObject.GetComponent<Button>() : null;

    private static void QuietDecalButton(Button b) => b.PlayClickSound = false;
}
