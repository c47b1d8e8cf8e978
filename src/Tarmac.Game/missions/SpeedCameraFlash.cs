using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Missions;

/// <summary>
/// The camera flash: a white screen that fades out over <see cref="Seconds"/> of real time from the moment it is
/// shown, then hides itself. Real time, so a flash caught by a pause or by the success sequence stopping the game
/// still goes.
/// </summary>
public sealed class SpeedCameraFlash : Behaviour
{
    /// <summary>Real seconds from full white to gone.</summary>
    public const float Seconds = 0.45f;

    /// <summary>Opacity at the start of the flash.</summary>
    public const float Peak = 0.92f;

    public Image? Screen;

    private float left;

    protected override void OnEnable() => Restart();

    /// <summary>Back to full white.</summary>
    public void Restart()
    {
        left = Seconds;
        Apply();
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            left = 0f;
            GameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        if (Screen == null) return;
        float k = left / Seconds;
        var c = Screen.Color;
        Screen.Color = new Color(c.R, c.G, c.B, Peak * k * k);
    }
}
