using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// The frame-rate readout, on a label: while "ShowFPS" is 1 it counts frames over half-second periods of real
/// time (so it also runs on a paused screen) and shows the rate as "60 FPS"; otherwise the label is hidden.
/// </summary>
public class FpsReadout : Behaviour
{
    /// <summary>Length of one measuring period in real seconds.</summary>
    public const float Period = 0.5f;

    /// <summary>Written after the rate: "60 FPS".</summary>
    public const string Suffix = " FPS";

    private int frames;
    private double periodEnd;
    private int rate;
    private int shownRate = -1;
    private Label? label;
    private PreferenceStore? prefs;

    /// <summary>The last measured rate.</summary>
    public int Rate => rate;

    protected override void Awake()
    {
        label = GetComponent<Label>();
        prefs = Engine.GetService<PreferenceStore>();
        if (label == null) Log.Warn("settings", $"FpsReadout on '{Name}' has no label to write to");
    }

    protected override void Start() => periodEnd = Time.RealtimeSinceStartup + Period;

    protected override void Update()
    {
        if (label == null || !Live.Is(label)) return;
        bool show = prefs != null && prefs.GetInt(PrefKeys.ShowFPS) == 1;
        if (show)
        {
            if (!label.Enabled)
            {
                label.Enabled = true;
                return;
            }

            frames++;
            double now = Time.RealtimeSinceStartup;
            if (now > periodEnd)
            {
                rate = (int)(frames / Period);
                frames = 0;
                periodEnd += Period;
                // Formatted only when the figure changes.
                if (rate != shownRate)
                {
                    shownRate = rate;
                    label.SetNumber(rate, Suffix);
                }
            }
        }
        else if (label.Enabled)
        {
            label.Enabled = false;
        }
    }

    /// <summary>The frame-rate readout, bottom right; hidden unless the player switched it on.</summary>
    public static Label AddTo(UiParent parent)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        var fps = UiFactory.Label(parent, "FpsReadout", "", UiLayout.At(UiAnchor.BottomRight, -20, -12, 160, 28), theme.SmallSize, TextAnchor.MiddleRight, theme.Success, bold: true);
        fps.RaycastTarget = false;
        fps.Enabled = false;
        fps.GameObject.AddComponent<FpsReadout>();
        return fps;
    }
}
