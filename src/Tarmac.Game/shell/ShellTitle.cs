/*
 * Stacks two labels and a stripe under one new rect, scaling their offsets from a single size, and
 * keeps no state between calls.
 */
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>The game's wordmark: the name in heavy letters over an accent stripe and the tagline.</summary>
public static class ShellTitle
{
    public const string GameName = "TARMAC";

    public const string Tagline = "CITY  DRIVING";

    public static UiRect Add(UiParent parent, string name, UiLayout layout, float size)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        var root = UiFactory.Rect(parent, name, layout);
        // The 0.42 inset keeps the word clear of the stripe and tagline: at size 124 that is about
        // 52 units, with the stripe offset 37 and the tagline 32 high.
        var word = UiFactory.Label(root, "GameName", GameName, UiLayout.Stretch(0, 0, 0, size * 0.42f), size, TextAnchor.MiddleCenter, theme.Text, bold: true);
        word.LetterSpacing = size * 0.08f;
        word.Shadow = true;
        word.ShadowOffset = new System.Numerics.Vector2(0, size * 0.05f);
        // Thickness and corner radius stay fixed whatever the size; only offset and width scale.
        var stripe = UiFactory.Image(root, "Stripe", UiLayout.At(UiAnchor.Bottom, 0, -size * 0.30f, size * 3.2f, 6f), theme.Accent, cornerRadius: 3f);
        stripe.RaycastTarget = false;
        var tag = UiFactory.Label(root, "Tagline", Tagline, UiLayout.At(UiAnchor.Bottom, 0, 0, size * 5f, size * 0.26f), size * 0.2f, TextAnchor.MiddleCenter, theme.Accent, bold: true);
        tag.LetterSpacing = size * 0.06f;
        return root;
    }
}
