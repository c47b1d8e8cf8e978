using System.Collections;
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's photo mode, on its panel: while the panel shows, the rest of the garage's screens are hidden, P (or
/// the gamepad's Y) saves a picture of the view as PNG into the player's pictures folder under a name with the date
/// and time, and a toast names the file; Escape (or the gamepad's B) leaves, as the way back of its screen. The small icons hide for the frame the
/// picture is taken. The showroom orbit turns the camera as everywhere in the garage (drag, wheel, stick), but holds
/// still by itself while the player frames a shot.
/// </summary>
public sealed class PhotoMode : Behaviour
{
    private const string Category = "garage";

    /// <summary>The toast that names the saved file is this text followed by the file name.</summary>
    public const string SavedPrefix = "Photo saved: ";

    /// <summary>The icons on the panel (take photo, back), hidden while the picture is taken.</summary>
    public GameObject? Icons;

    /// <summary>The other screens of the garage, hidden while photo mode is on and shown again when it ends.</summary>
    public GameObject[] HiddenScreens = Array.Empty<GameObject>();

    /// <summary>The showroom orbit, whose automatic turning pauses in photo mode.</summary>
    public DragMouseOrbitAutomated? Orbit;

    /// <summary>Where pictures go; null for the player's pictures folder.</summary>
    public string? PicturesDirectory;

    /// <summary>The clock that names the pictures (the local wall clock unless a test sets another).</summary>
    public Func<DateTime> Now = static () => DateTime.Now;

    /// <summary>The last picture asked for (its full path), or null.</summary>
    public string? LastPicture { get; private set; }

    private bool[] shownBefore = Array.Empty<bool>();
    private bool orbitTurnedByItself;
    private bool taking;

    protected override void OnEnable()
    {
        if (shownBefore.Length != HiddenScreens.Length) shownBefore = new bool[HiddenScreens.Length];
        for (int i = 0; i < HiddenScreens.Length; i++)
        {
            var s = HiddenScreens[i];
            shownBefore[i] = Live.Is(s) && s.ActiveSelf;
            if (shownBefore[i]) s.SetActive(false);
        }
        if (Live.Is(Icons) && !Icons!.ActiveSelf) Icons.SetActive(true);
        taking = false;
        if (Live.Is(Orbit))
        {
            orbitTurnedByItself = Orbit!.isAuomated;
            Orbit.isAuomated = false;
        }
    }

    protected override void OnDisable()
    {
        if (Live.Is(Orbit)) Orbit!.isAuomated = orbitTurnedByItself;
        for (int i = 0; i < HiddenScreens.Length && i < shownBefore.Length; i++)
            if (shownBefore[i] && Live.Is(HiddenScreens[i]) && !HiddenScreens[i].ActiveSelf) HiddenScreens[i].SetActive(true);
    }

    protected override void Update()
    {
        var input = InputSystem.Of(Engine);
        if (input.GetKeyDown(Key.P) || input.GetGamepadButtonDown(GamepadButton.FaceUp)) TakePhoto();
    }

    /// <summary>Leaves photo mode through the shop's handler (its click, the main panel back).</summary>
    public void Leave()
    {
        var shop = Garage_Manager.Of(Engine);
        if (Live.Is(shop)) shop!.PhotoModePanel_Back();
        else GameObject.SetActive(false);
    }

    /// <summary>Asks the window for a picture of the next drawn frame and names the file in a toast.</summary>
    public void TakePhoto()
    {
        if (taking) return;
        string folder = PicturesDirectory ?? PicturesFolder.Resolve(DataFolder());
        string path = PicturesFolder.NewPicturePath(folder, Now());
        LastPicture = path;
        taking = true;
        if (Live.Is(Icons)) Icons!.SetActive(false);
        RenderWorld.Of(Engine).Screen.RequestScreenshot(path);
        Log.Info(Category, $"photo requested: {path}");
        StartRoutine(AfterShot(Path.GetFileName(path)));
    }

    // The shot is of the frame drawn after the request; the icons and the toast come back once it is drawn.
    private IEnumerator AfterShot(string fileName)
    {
        yield return null;
        yield return null;
        if (Live.Is(Icons)) Icons!.SetActive(true);
        Engine.GetService<Toast>()?.Show(SavedPrefix + fileName, ToastPosition.Bottom, ToastDuration.Two);
        taking = false;
    }

    private string DataFolder() => Engine.GetService<AppPaths>()?.DataDirectory ?? Path.GetTempPath();
}
