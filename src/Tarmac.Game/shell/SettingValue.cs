using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// Says a setting's current value in words on its label ("SOUND: ON", "STEERING: WHEEL"), so no setting is known by its
/// picture alone. <see cref="Index"/> picks one of the prepared <see cref="Texts"/>; the label changes only when the
/// value does, so a shown settings screen costs nothing per frame.
/// </summary>
public sealed class SettingValue : Behaviour
{
    private int shown = -1;

    public Label? Target;

    /// <summary>The label's text for each value.</summary>
    public string[] Texts = Array.Empty<string>();

    /// <summary>The setting's value now, as an index into <see cref="Texts"/> (outside it: the label is left as it is).</summary>
    public Func<int>? Index;

    /// <summary>Writes the value at once (also before the screen is first shown).</summary>
    public void Refresh()
    {
        if (Index == null || !Live.Is(Target)) return;
        int i = Index();
        if (i == shown || (uint)i >= (uint)Texts.Length) return;
        shown = i;
        Target!.Text = Texts[i];
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Adds a value caption to <paramref name="label"/>'s object: "<paramref name="name"/>: WORD" for each word.</summary>
    public static SettingValue On(Label label, string name, string[] words, Func<int> index)
    {
        ArgumentNullException.ThrowIfNull(label);
        var texts = new string[words.Length];
        for (int i = 0; i < words.Length; i++) texts[i] = name.Length > 0 ? name + ": " + words[i] : words[i];
        var v = label.GameObject.AddComponent(new SettingValue { Target = label, Texts = texts, Index = index });
        v.Refresh();
        return v;
    }
}
