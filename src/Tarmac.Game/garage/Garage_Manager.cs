using Tarmac.Game.Profile;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's customization controller: its panels, the cash and diamond display, the garage click, and the
/// customization of the shown car (the registered <see cref="PlayerVehicle_Settings"/>). Every item follows one
/// pattern: preview on the car, then save (or buy, then save); leaving a panel without saving puts back what was
/// stored. This file holds the fields, the start and the shared helpers; the panels' handlers live in the other
/// Garage_Manager files (body paint, smoke and vinyls; rims, spoilers and skoopers; decals).
/// </summary>
public partial class Garage_Manager : Behaviour
{
    private const string Category = "garage";

    /// <summary>
    /// The registered Garage_Manager of the calling thread's engine (the last one registered wins). It may point at a
    /// destroyed object until the next one registers: test it with <c>Live.Is</c>. Behaviours use <see cref="Of"/>.
    /// </summary>
    public static Garage_Manager? instance
    {
        get => Engine.CurrentOrNull?.GetService<Garage_Manager>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<Garage_Manager>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The Garage_Manager registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static Garage_Manager? Of(Engine? engine) => engine?.GetService<Garage_Manager>();

    public string PrevColorString = string.Empty;
    public string CurrentColorString = string.Empty;
    public string CurrentSmokeString = string.Empty;
    public int Vinyl_index;
    public int SelectedItemIndex;
    public bool SaveTheDecals, SavePaint, SaveVinyl;
    public string initialSmokeValue = "FFFFFF";
    public int VinylsPrice, RimPrice, SpoilerPrice, SkooperPrice;
    public GameObject[] VinylLocks = Array.Empty<GameObject>(), BolideVinylLocks = Array.Empty<GameObject>();
    public GameObject[] RimLocks = Array.Empty<GameObject>(), SpoilerLocks = Array.Empty<GameObject>(),
        SkooperLocks = Array.Empty<GameObject>();
    public GameObject? Brush;
    public GameObject? VehicleStats;
    public Slider? BrushSizeSlider, OpacitySlider;
    public Image? CurrentlySelected;
    public Label? Cash_Text, Diamond_Text;
    public GameObject? GarageMainPanel, PhotoModePanel, ModificationPanel;
    public GameObject? PaintPanel, VinylsPanel, DecalsPanel, RimsPanel, SmokePanel, SpoilerPanel, NeonPanel, RoofSkooperPanel;
    public GameObject? spoilerSelection, SpoilerColorSelection, SpoilerSelectionPanel_SpoilerSelectionBtn,
        SpoilerSelectionPanel_SpoilerColorSelectionBtn;
    public Button? Decals_btn, Vinyls_Btn, Spoilers_btn, Skoopers_btn;
    public Button? RemoveVinyl_Btn;
    public GameObject? rimSelection, RimColorSelection, TireWidth, RimSelectionPanel_RimColorSelectionBtn,
        RimSelectionPanel_RimSelectionBtn, RimSelectionPanel_TireWidthBtn;
    public GameObject? skooperSelection, SkooperColorSelection, SkooperSelectionPanel_SkooperSelectionBtn,
        SkooperSelectionPanel_SkooperColorSelectionBtn;
    public Button? VinylSave_Btn, PaintSave_Btn, SmokeSave_Btn, SpoilerSave_Btn, SkooperSave_Btn, RimsSave_Btn;
    public Button? VinylPurchase_Btn, SpoilerPurchase_Btn, SkooperPurchase_Btn, RimsPurchase_Btn;
    public GameObject? Vinyls_ConfirmationPanel, Paint_ConfirmationPanel, Smoke_ConfirmationPanel, Decals_ConfirmationPanel,
        Rims_ConfirmationPanel, Spoiler_ConfirmationPanel, Skooper_ConfirmationPanel;
    public GameObject? Vinyals_Bottom, Vinyls_Bottom_Bolide;
    public AudioSource? Sfx;
    public AudioClip? BtnSound;

    // Wallet figures last shown, so the labels are formatted only when a figure changes.
    private int shownCash = int.MinValue, shownDiamonds = int.MinValue;

    protected override void Awake() => Engine.SetService(this);

    protected override void Start()
    {
        var prefs = this.Prefs();
        prefs.SetInt(PrefKeys.Save, 0);
        prefs.SetInt(PrefKeys.RateUsPanel, 0);
        CheckVehicleSttings();
        UpdateUI();
    }

    /// <summary>The registered car, when it is alive.</summary>
    protected PlayerVehicle_Settings? Car
    {
        get
        {
            var car = PlayerVehicle_Settings.Of(Engine);
            return Live.Is(car) ? car : null;
        }
    }

    /// <summary>Re-reads the registered car's stored choices: the paint to return to, and the fitted spoiler and skooper.</summary>
    public void CheckVehicleSttings()
    {
        var car = Car;
        if (car == null) return;
        var prefs = this.Prefs();

        string paintKey = PrefKeys.CurrentColor(car.VehicleName);
        PrevColorString = prefs.HasKey(paintKey) ? prefs.GetString(paintKey) : car.initialColorValue;

        string spoilerKey = PrefKeys.CurrentSpoiler(car.VehicleName);
        bool spoiler = prefs.HasKey(spoilerKey);
        SetShown(SpoilerSelectionPanel_SpoilerColorSelectionBtn, spoiler);
        if (spoiler) car.currentspoiler_index = prefs.GetInt(spoilerKey);

        string skooperKey = PrefKeys.CurrentSkooper(car.VehicleName);
        bool skooper = prefs.HasKey(skooperKey);
        SetShown(SkooperSelectionPanel_SkooperColorSelectionBtn, skooper);
        if (skooper) car.currentskooper_index = prefs.GetInt(skooperKey);
    }

    /// <summary>The wallet: cash followed by one space, diamonds as they are.</summary>
    public void UpdateUI()
    {
        var prefs = this.Prefs();
        int cash = Wallet.Cash(prefs), diamonds = Wallet.Diamonds(prefs);
        if (Live.Is(Cash_Text) && cash != shownCash)
        {
            Cash_Text!.Text = cash.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ";
            shownCash = cash;
        }
        if (Live.Is(Diamond_Text) && diamonds != shownDiamonds)
        {
            Diamond_Text!.Text = diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            shownDiamonds = diamonds;
        }
    }

    /// <summary>
    /// A colour from RRGGBB or RRGGBBAA hexadecimal text (either case; alpha 1 with six digits). Any other text is
    /// logged and gives the registered car's initial colour (white when there is none), so a damaged stored colour
    /// never stops the garage.
    /// </summary>
    public Color GetColorFromString(string hexString) => GetColorFromString(hexString, Car?.initialColorValue);

    /// <summary>As <see cref="GetColorFromString(string)"/>, falling back to <paramref name="fallbackHex"/> (or white).</summary>
    public static Color GetColorFromString(string? hexString, string? fallbackHex)
    {
        if (TryParseColour(hexString, out var colour)) return colour;
        Log.Warn(Category, $"colour text \"{hexString}\" is not RRGGBB or RRGGBBAA; using {fallbackHex ?? "FFFFFF"}");
        return TryParseColour(fallbackHex, out colour) ? colour : Color.White;
    }

    /// <summary>The value of a text of hexadecimal digits (either case), or −1 when it is empty, too long or not hexadecimal.</summary>
    public static int HexToDec(string hex)
    {
        if (string.IsNullOrEmpty(hex) || hex.Length > 7) return -1;
        int value = 0;
        foreach (char c in hex)
        {
            int digit = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0) return -1;
            value = value * 16 + digit;
        }
        return value;
    }

    private static bool TryParseColour(string? text, out Color colour)
    {
        colour = Color.White;
        if (text == null || (text.Length != 6 && text.Length != 8)) return false;
        int r = HexToDec(text.Substring(0, 2)), g = HexToDec(text.Substring(2, 2)), b = HexToDec(text.Substring(4, 2));
        int a = text.Length == 8 ? HexToDec(text.Substring(6, 2)) : 255;
        if (r < 0 || g < 0 || b < 0 || a < 0) return false;
        colour = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    /// <summary>The garage click: <see cref="Sfx"/> plays <see cref="BtnSound"/> once.</summary>
    public void PlayClick()
    {
        if (Live.Is(Sfx) && BtnSound != null) Sfx!.PlayOneShot(BtnSound);
    }

    protected static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    protected static void SetShown(Behaviour? c, bool shown) => SetShown(c?.GameObject, shown);
}
