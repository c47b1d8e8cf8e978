using System.Collections;
using System.Globalization;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// The first screen: loads the menu behind a bar that fills at a fixed rate, so it shows for at least ten
/// seconds however fast the load is, and lets the loaded scene in only when the bar is full.
/// </summary>
public class Splash : Behaviour
{
    /// <summary>The percentage text; {0} is the bar's value × 100 with no decimals.</summary>
    public const string PercentFormat = "<size=14>{0}%</size>";

    /// <summary>Bar units per second of frame time: a full bar takes ten seconds.</summary>
    public const float FillRate = 0.1f;

    private const string Category = "splash";

    /// <summary>The scene opened after the splash; the menu, since nothing else opens it at start-up.</summary>
    public string LoadingSceneName = SceneNames.MainMenu;

    /// <summary>Progress bar, range 0 to 1.</summary>
    public Slider? LoadingSlider;

    /// <summary>Shows the percentage.</summary>
    public Label? LoadingText;

    private SceneLoadOperation? operation;
    private int shownPercent = -1;

    /// <summary>The menu load, once requested (one frame after the splash starts).</summary>
    public SceneLoadOperation? Operation => operation;

    protected override void Start()
    {
        var device = Engine.GetService<DeviceServices>();
        if (device != null) device.KeepScreenAwake = true;

        if (LoadingSlider == null)
            Log.Warn(Category, "no loading bar; the next scene opens as soon as it is loaded");
        else if (LoadingSlider.MinValue != 0f || LoadingSlider.MaxValue != 1f)
            Log.Warn(Category, $"loading bar range is {LoadingSlider.MinValue}..{LoadingSlider.MaxValue}, not 0..1; the splash cannot finish");

        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        yield return null;
        operation = Engine.Scenes.LoadSceneAsync(LoadingSceneName ?? string.Empty);
        operation.AllowSceneActivation = false;
        Log.Info(Category, "Pro :" + operation.Progress.ToString(CultureInfo.InvariantCulture));

        while (!operation.IsDone)
        {
            float value = 1f;
            if (LoadingSlider != null)
            {
                LoadingSlider.Value += FillRate * Time.DeltaTime;
                value = LoadingSlider.Value;
            }

            ShowPercent(value);
            if (operation.Progress >= 0.9f && value == 1f) operation.AllowSceneActivation = true;
            yield return null;
        }
    }

    // Formatted only when the whole percentage changes.
    private void ShowPercent(float value)
    {
        if (LoadingText == null) return;
        float percent = value * 100f;
        int whole = (int)MathF.Round(percent, MidpointRounding.AwayFromZero);
        if (whole == shownPercent) return;
        shownPercent = whole;
        LoadingText.Text = string.Format(CultureInfo.InvariantCulture, PercentFormat, percent.ToString("F0", CultureInfo.InvariantCulture));
    }
}
