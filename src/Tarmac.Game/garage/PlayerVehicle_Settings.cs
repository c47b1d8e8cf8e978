using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Garage;

/// <summary>
/// The appearance of one car copy, on the root of every car template. When the copy becomes active it registers
/// as <see cref="instance"/> (the car the garage, the menu and the driving scene work on) and takes its object's
/// name as <see cref="VehicleName"/>, the prefix of every stored part key; at creation it shows the stored rims,
/// tyre width, vinyl, spoiler and skooper and the stored paint and smoke colours. In the driving scene it counts
/// the distance driven and reports hard knocks. The four part slots (spoiler, skooper, rim, tyre width) preview,
/// save and cancel for the shop.
/// <para>A stored index that does not fit its list (a damaged or hand-edited profile, or a car that lost a part)
/// is logged and treated as rim or tyre 0, or as no vinyl, spoiler or skooper.</para>
/// </summary>
public partial class PlayerVehicle_Settings : Behaviour
{
    private const string Category = "car-parts";

    /// <summary>The scene name in which the driver shows at activation.</summary>
    public const string InPlaySceneName = "Gameplay";

    /// <summary>A knock faster than this (relative speed, m/s) flashes the damage overlay.</summary>
    public const float DamageSpeed = 7f;

    /// <summary>Texture slot of the body material that shows the vinyl.</summary>
    public const string MainTex = Material.MainTextureName;

    /// <summary>Colour slot of the smoke material.</summary>
    public const string TintColor = "_TintColor";

    /// <summary>Alpha of the smoke tint: the puffs' density.</summary>
    public const float SmokeAlpha = 0.2f;

    /// <summary>
    /// The registered PlayerVehicle_Settings of the calling thread's engine (each engine keeps its own; the last one registered
    /// wins). It may point at a destroyed object until the next one registers: test it with <c>Live.Is</c>.
    /// Behaviours use <see cref="Of"/> with their own engine.
    /// </summary>
    public static PlayerVehicle_Settings? instance
    {
        get => Engine.CurrentOrNull?.GetService<PlayerVehicle_Settings>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<PlayerVehicle_Settings>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The PlayerVehicle_Settings registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static PlayerVehicle_Settings? Of(Engine? engine) => engine?.GetService<PlayerVehicle_Settings>();

    public bool isBolide;
    public bool hasDecalsFunctionality;
    public bool hasVinyls, hasSpoilers, hasSkoopers;
    public bool hasScrollableVinyls;
    public GameObject? MirrorCam;
    public string VehicleName = string.Empty;
    public string initialColorValue = "FFFFFF";
    public GameObject? ExtraInterior;
    public GameObject? ExtraExterior;
    public GameObject? Body;
    public GameObject? Driver;
    public GameObject? SteeringWheel;
    public Material? BodyMaterial;
    public GameObject? RL_Wheel, RR_Wheel;
    public GameObject? SmokeParticle;
    public ParticleEmitter[] WheelSmokes = Array.Empty<ParticleEmitter>();
    public Material? SmokeMaterial;
    public Material? Rim_Material, Spoiler_Material, SkoopersMaterial;
    public GameObject[] Spoilers = Array.Empty<GameObject>(), Skoopers = Array.Empty<GameObject>();
    public GameObject[] Rims_FL = Array.Empty<GameObject>(), Rims_FR = Array.Empty<GameObject>(),
        Rims_RL = Array.Empty<GameObject>(), Rims_RR = Array.Empty<GameObject>();
    public GameObject[] Tire_FL = Array.Empty<GameObject>(), Tire_FR = Array.Empty<GameObject>(),
        Tire_RL = Array.Empty<GameObject>(), Tire_RR = Array.Empty<GameObject>();
    public Texture? defaultTexture;
    public Texture[] Vinyls = Array.Empty<Texture>();
    public int currentVinyl_index;
    public int currentspoiler_index, previousSpoiler_index;
    public int currentskooper_index, previousSkooper_index;
    public int previousRim_index, currentRim_index;
    public int previousTire_index, currentTire_index;
    public bool hasSpoiler, hasSkooper;
    public Vector3 PreviousPosition;
    public float TotalDistanceTravelled;
    public int calculateDistance;
    public bool CanCalculateDistance;
    public Color SmokeColor = Color.White;
    public Collider? col;
    public Template? ragDollTemplate;
    public GameObject? Pedestrian;

    // The distance last written to the readout, so the text is built only when the whole metres change.
    private int shownDistance = -1;

    // ----- calls into the garage pieces that come later (decal painter, button highlighter, wheel spinners) -----
    // Each is implemented in that piece's own file; until then the call compiles to nothing.

    /// <summary>Hands <see cref="Body"/> to the decal painter and lets it set itself up.</summary>
    partial void SetUpDecalPainter();

    /// <summary>The decal texture saved in this run, if any.</summary>
    partial void ReadPaintedTexture(ref Texture? texture);

    /// <summary>Starts or stops the rear wheels' showroom spin.</summary>
    partial void SwitchWheelSpinners(bool on);

    partial void HighlightSpoilerButton();

    partial void HighlightSkooperButton();

    partial void HighlightRimButton();

    partial void HighlightTireButton();

    // ----- activation and creation -----

    protected override void OnEnable()
    {
        Engine.SetService(this);
        VehicleName = Name;
        SwitchWheelSpinners(false);
        SetShown(SmokeParticle, false);
        SetUpDecalPainter();

        bool inPlay = Engine.Scenes.ActiveSceneName == InPlaySceneName;
        if (Live.Is(Driver))
        {
            SetShown(Driver, inPlay);
            SetShown(SteeringWheel, !inPlay);
        }
    }

    protected override void Start()
    {
        var prefs = this.Prefs();
        currentRim_index = StoredIndex(prefs, PrefKeys.CurrentRim(VehicleName), Rims_FL.Length, "rim", out _);
        currentTire_index = StoredIndex(prefs, PrefKeys.CurrentTire(VehicleName), Tire_FL.Length, "tyre width", out _);
        currentVinyl_index = StoredIndex(prefs, PrefKeys.CurrentVinyl(VehicleName), Vinyls.Length, "vinyl", out bool vinyl);

        if (vinyl && BodyMaterial != null) BodyMaterial.SetTexture(MainTex, Vinyls[currentVinyl_index]);
        // Before the decal step, which gives the body its own copy of the paint as it is then.
        ApplyStoredColours(prefs, vinyl);

        int spoiler = StoredIndex(prefs, PrefKeys.CurrentSpoiler(VehicleName), Spoilers.Length, "spoiler", out bool fitted);
        if (fitted)
        {
            hasSpoiler = true;
            SetShown(Spoilers[spoiler], true);
            currentspoiler_index = spoiler;
        }
        int skooper = StoredIndex(prefs, PrefKeys.CurrentSkooper(VehicleName), Skoopers.Length, "skooper", out fitted);
        if (fitted)
        {
            hasSkooper = true;
            SetShown(Skoopers[skooper], true);
            currentskooper_index = skooper;
        }

        for (int i = 0; i < Rims_FL.Length; i++) ShowAt(i, false, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        ShowAt(currentRim_index, true, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        // Only the stored width is shown: the templates author every tyre hidden.
        ShowAt(currentTire_index, true, Tire_FL, Tire_FR, Tire_RL, Tire_RR);

        if (hasDecalsFunctionality)
        {
            Texture? painted = null;
            ReadPaintedTexture(ref painted);
            var body = Live.Is(Body) ? Body!.GetComponent<MeshRenderer>() : null;
            if (body != null) body.Material.MainTexture = painted;
        }

        PreviousPosition = Transform.Position;
    }

    /// <summary>
    /// The stored paint and smoke colours, so a colour saved in the garage is there after a restart. Without stored
    /// paint the body shows <see cref="initialColorValue"/>, or white under a stored vinyl (a vinyl carries its own
    /// colours). Without a stored smoke colour the smoke keeps its material's tint.
    /// </summary>
    private void ApplyStoredColours(PreferenceStore prefs, bool vinylShown)
    {
        if (BodyMaterial != null)
        {
            string key = PrefKeys.CurrentColor(VehicleName);
            if (prefs.HasKey(key)) BodyMaterial.Color = ParseColour(prefs.GetString(key), key, initialColorValue);
            else BodyMaterial.Color = vinylShown ? Color.White : ParseColour(initialColorValue, nameof(initialColorValue), "FFFFFF");
        }

        string smokeKey = PrefKeys.CurrentSmoke(VehicleName);
        if (prefs.HasKey(smokeKey))
        {
            string text = prefs.GetString(smokeKey);
            if (Color.TryParseHex(text, out var smoke))
            {
                SmokeColor = smoke;
                SmokeMaterial?.SetColor(TintColor, smoke.WithAlpha(SmokeAlpha));
            }
            else Log.Warn(Category, $"{smokeKey} = \"{text}\" is not a RRGGBB or RRGGBBAA colour; the smoke keeps its colour");
        }
        else if (SmokeMaterial != null && SmokeMaterial.HasProperty(TintColor)) SmokeColor = SmokeMaterial.GetColor(TintColor).WithAlpha(1f);
        if (SmokeMaterial != null) TyreSmoke.Apply(WheelSmokes, SmokeMaterial);
    }

    private static Color ParseColour(string text, string source, string fallback)
    {
        if (Color.TryParseHex(text, out var c)) return c;
        Log.Warn(Category, $"{source} = \"{text}\" is not a RRGGBB or RRGGBBAA colour; using {fallback}");
        Color.TryParseHex(fallback, out c);
        return c;
    }

    /// <summary>
    /// The integer stored under <paramref name="key"/> as an index of a list of <paramref name="count"/>:
    /// <paramref name="stored"/> tells whether a usable one is there. Absent gives 0 quietly; one outside the list
    /// gives 0 with a log line.
    /// </summary>
    private int StoredIndex(PreferenceStore prefs, string key, int count, string what, out bool stored)
    {
        stored = false;
        if (!prefs.HasKey(key)) return 0;
        int value = prefs.GetInt(key);
        if ((uint)value < (uint)count)
        {
            stored = true;
            return value;
        }
        // Rims and tyres always show one; vinyls, spoilers and skoopers may be left off.
        string fallback = what is "rim" or "tyre width" ? what + " 0" : "no " + what;
        Log.Warn(Category, $"{key} = {value} is not one of {Name}'s {count} {what} choices; using {fallback}");
        return 0;
    }

    // ----- every frame: distance -----

    protected override void Update()
    {
        if (CanCalculateDistance) CalculateDistanceTraveled();
    }

    /// <summary>One distance step: adds the straight-line way since the last step and shows the whole metres.</summary>
    public void CalculateDistanceTraveled()
    {
        var here = Transform.Position;
        TotalDistanceTravelled += Vector3.Distance(here, PreviousPosition);
        PreviousPosition = here;
        calculateDistance = (int)TotalDistanceTravelled;
        if (calculateDistance == shownDistance) return;
        var handler = Gameplay_Handler.Of(Engine);
        if (!Live.Is(handler) || handler!.Engine != Engine || !Live.Is(handler.DistanceTravelled_Text)) return;
        shownDistance = calculateDistance;
        handler.DistanceTravelled_Text!.SetNumber(calculateDistance, " M");
    }

    // ----- knocks and pedestrians -----

    protected override void OnCollisionEnter(Collision collision) => ReportImpact(collision.RelativeVelocity);

    /// <summary>A knock at <paramref name="relativeVelocity"/>: faster than <see cref="DamageSpeed"/> flashes the damage overlay.</summary>
    internal void ReportImpact(Vector3 relativeVelocity)
    {
        if (relativeVelocity.Length() <= DamageSpeed) return;
        var handler = Gameplay_Handler.Of(Engine);
        if (Live.Is(handler)) handler!.ShowDamageAnimation();
    }

    /// <summary>Replaces the pedestrian that was hit with a ragdoll where its trigger stood.</summary>
    public void PlayDeath()
    {
        if (Live.Is(Pedestrian)) Engine.Destroy(Pedestrian);
        if (ragDollTemplate == null || col == null || !col.IsAlive)
        {
            Log.Warn(Category, "PlayDeath without a ragdoll or the pedestrian's trigger; nothing spawned");
            return;
        }
        // Facing as the pedestrian stood, and carried along by the car: at any speed the body is knocked over.
        var at = col.GameObject.Transform;
        var copy = Engine.Spawn(ragDollTemplate, at.Position, at.Rotation);
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        var push = body.Velocity * RagdollCarry + new Vector3(0f, RagdollLift, 0f);
        ragdollBodies.Clear();
        copy.GetComponentsInChildren(ragdollBodies);
        for (int i = 0; i < ragdollBodies.Count; i++) ragdollBodies[i].Velocity = push;
        ragdollBodies.Clear();
    }

    /// <summary>Share of the car's velocity a knocked-down pedestrian starts with.</summary>
    private const float RagdollCarry = 0.8f;

    /// <summary>Upward speed a knocked-down pedestrian starts with (m/s), so it leaves its feet.</summary>
    private const float RagdollLift = 1.2f;

    private readonly List<Rigidbody> ragdollBodies = new();

    // ----- part slots: spoiler -----

    public void SpoilerSelection(int index)
    {
        if (!Fits(index, Spoilers.Length, "spoiler")) return;
        hasSpoiler = true;
        previousSpoiler_index = currentspoiler_index;
        currentspoiler_index = index;
        SetShown(At(Spoilers, previousSpoiler_index), false);
        SetShown(Spoilers[index], true);
        HighlightSpoilerButton();
    }

    public void SaveSpoilerSelection()
    {
        hasSpoiler = true;
        this.Prefs().SetInt(PrefKeys.CurrentSpoiler(VehicleName), currentspoiler_index);
    }

    public void CancelSpoilerSelection() =>
        hasSpoiler = CancelFitted(Spoilers, PrefKeys.CurrentSpoiler(VehicleName), ref previousSpoiler_index, ref currentspoiler_index, "spoiler");

    // ----- skooper -----

    public void SkooperSelection(int index)
    {
        if (!Fits(index, Skoopers.Length, "skooper")) return;
        hasSkooper = true;
        previousSkooper_index = currentskooper_index;
        currentskooper_index = index;
        SetShown(At(Skoopers, previousSkooper_index), false);
        SetShown(Skoopers[index], true);
        HighlightSkooperButton();
    }

    public void SaveSkooperSelection()
    {
        hasSkooper = true;
        this.Prefs().SetInt(PrefKeys.CurrentSkooper(VehicleName), currentskooper_index);
    }

    public void CancelSkooperSelection() =>
        hasSkooper = CancelFitted(Skoopers, PrefKeys.CurrentSkooper(VehicleName), ref previousSkooper_index, ref currentskooper_index, "skooper");

    /// <summary>
    /// Hides the previewed and the previous part and shows the stored one; returns whether one is stored. The index
    /// fields then point at the stored part, so the next preview takes off the part that is really shown (left on
    /// the preview, a later preview would leave the stored part on the car beside it).
    /// </summary>
    private bool CancelFitted(GameObject[] parts, string key, ref int previous, ref int current, string what)
    {
        var prefs = this.Prefs();
        int stored = StoredIndex(prefs, key, parts.Length, what, out bool isStored);
        SetShown(At(parts, previous), false);
        SetShown(At(parts, current), false);
        if (!isStored)
        {
            prefs.DeleteKey(key);
            return false;
        }
        SetShown(parts[stored], true);
        previous = current = stored;
        return true;
    }

    // ----- rim -----

    public void RimSelection(int index)
    {
        if (!Fits(index, Rims_FL.Length, "rim")) return;
        previousRim_index = currentRim_index;
        currentRim_index = index;
        ShowAt(previousRim_index, false, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        ShowAt(index, true, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        HighlightRimButton();
    }

    public void SaveRimSelection() => this.Prefs().SetInt(PrefKeys.CurrentRim(VehicleName), currentRim_index);

    public void CancelRimSelection()
    {
        int stored = StoredIndex(this.Prefs(), PrefKeys.CurrentRim(VehicleName), Rims_FL.Length, "rim", out _);
        ShowAt(currentRim_index, false, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        ShowAt(previousRim_index, false, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        ShowAt(stored, true, Rims_FL, Rims_FR, Rims_RL, Rims_RR);
        previousRim_index = currentRim_index = stored;
    }

    // ----- tyre width -----

    public void TireWidthSelection(int index)
    {
        if (!Fits(index, Tire_FL.Length, "tyre width")) return;
        previousTire_index = currentTire_index;
        currentTire_index = index;
        ShowAt(previousTire_index, false, Tire_FL, Tire_FR, Tire_RL, Tire_RR);
        ShowAt(index, true, Tire_FL, Tire_FR, Tire_RL, Tire_RR);
        HighlightTireButton();
    }

    public void SaveTireSelection() => this.Prefs().SetInt(PrefKeys.CurrentTire(VehicleName), currentTire_index);

    public void CancelTireSelection()
    {
        int stored = StoredIndex(this.Prefs(), PrefKeys.CurrentTire(VehicleName), Tire_FL.Length, "tyre width", out _);
        ShowAt(currentTire_index, false, Tire_FL, Tire_FR, Tire_RL, Tire_RR);
        ShowAt(previousTire_index, false, Tire_FL, Tire_FR, Tire_RL, Tire_RR);
        ShowAt(stored, true, Tire_FL, Tire_FR, Tire_RL, Tire_RR);
        previousTire_index = currentTire_index = stored;
    }

    // ----- helpers -----

    private bool Fits(int index, int count, string what)
    {
        if ((uint)index < (uint)count) return true;
        Log.Warn(Category, $"{Name} has no {what} {index} (it has {count}); the selection is ignored");
        return false;
    }

    private static GameObject? At(GameObject[] parts, int index) => (uint)index < (uint)parts.Length ? parts[index] : null;

    private static void ShowAt(int index, bool shown, GameObject[] fl, GameObject[] fr, GameObject[] rl, GameObject[] rr)
    {
        SetShown(At(fl, index), shown);
        SetShown(At(fr, index), shown);
        SetShown(At(rl, index), shown);
        SetShown(At(rr, index), shown);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}
