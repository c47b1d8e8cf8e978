using System.Collections;
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's decal painter, on the garage camera. Every frame the brush (with its projector, the preview) sits
/// at the camera and looks where the centre of the screen points; a stamp paints the chosen sticker into the shown
/// car's body (<see cref="Obj"/>) where that projection meets it. Saving keeps the painted state for the rest of the
/// program's run (<see cref="paintedTexture"/>, <see cref="textureByProperty"/>), so every car with decals shown
/// afterwards wears it, and writes it to the profile as <see cref="SavedDecal.FileName"/>, so it is there after a
/// restart too.
/// <para>The painted texture is the sticker layer alone (transparent where nothing is painted); each body shows it
/// over its own paint and vinyl (see <see cref="DecalPaintState"/>), so the saved decal looks right on every car.</para>
/// </summary>
public sealed class BrushPaint : Behaviour
{
    private const string Category = "decals";

    /// <summary>The opacity slider's value at creation and after each set-up.</summary>
    public const float DefaultAlpha = 1f;

    /// <summary>The brush-size slider's value at creation and at start.</summary>
    public const float DefaultBrushSize = 3f;

    /// <summary>Brush-size slider units per unit of projector size.</summary>
    public const float SliderPerProjectorSize = 5f;

    /// <summary>A stamp's decal size per unit of projector size.</summary>
    public const float DecalSizePerProjectorSize = 3.3f;

    /// <summary>Game seconds after a car is shown before its body shows the clean texture.</summary>
    public const float ClearDelaySeconds = 1f;

    /// <summary>The painter of the calling thread's engine (possibly destroyed: test it with <c>Live.Is</c>).</summary>
    public static BrushPaint? instance
    {
        get => Engine.CurrentOrNull?.GetService<BrushPaint>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<BrushPaint>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The painter registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static BrushPaint? Of(Engine? engine) => engine?.GetService<BrushPaint>();

    public Texture[] brush = Array.Empty<Texture>();
    public GameObject? Brush;
    public GameObject? Obj;

    /// <summary>
    /// The restore record of the last save in this run of the program: none until the first save. Kept by the
    /// engine, so it outlives every scene and ends with the program.
    /// </summary>
    public static List<Dictionary<string, Texture>>? textureByProperty
    {
        get => SavedDecal.Of(Engine.CurrentOrNull)?.TextureByProperty;
        set { var s = SavedDecal.Of(Engine.CurrentOrNull); if (s != null) s.TextureByProperty = value; }
    }

    /// <summary>The decal layer of the last save (this run, or the one before it read back from the profile); none until then.</summary>
    public static Texture? paintedTexture
    {
        get => SavedDecal.Of(Engine.CurrentOrNull)?.Painted;
        set { var s = SavedDecal.Of(Engine.CurrentOrNull); if (s != null) s.Painted = value; }
    }

    /// <summary>The clean layer that clearing puts back; none, the usual case, leaves the body its bare paint.</summary>
    public Texture? texture;
    public Projector? proj;
    public int BrushInt;
    public float Alpha = DefaultAlpha;
    public float BrushSize = DefaultBrushSize;

    // One options list, refilled for each stamp.
    private readonly List<DecalOption> options = new(3);
    private Camera? cam;
    private InputSystem? input;

    protected override void Awake()
    {
        Engine.SetService(this);
        cam = GetComponent<Camera>();
        input = InputSystem.Of(Engine);
    }

    protected override void Start()
    {
        SettingsForBrush();
        BrushSize = DefaultBrushSize;
        Clear_Delay();
    }

    protected override void Update()
    {
        if (Live.Is(proj)) proj!.OrthographicSize = BrushSize / SliderPerProjectorSize;
        Aim();
        // The keyboard's stamp: Space while the decal panel is open.
        var shop = Garage_Manager.Of(Engine);
        if (input != null && input.GetKeyDown(Key.Space) && Live.Is(shop) && shop!.DecalsPanel != null && shop.DecalsPanel.ActiveInHierarchy)
            shop.Decals_ApplySticker();
    }

    /// <summary>The brush at the camera, looking at the point under the centre of the screen.</summary>
    private void Aim()
    {
        if (!Live.Is(Brush) || cam == null) return;
        var screen = RenderWorld.Of(Engine).Screen;
        int w = screen.Width, h = screen.Height;
        cam.ScreenPointToRay(new Vector2(w / 2, h / 2), w, h, out var nearPoint, out _);
        var from = cam.Transform.Position;
        var look = nearPoint - from;
        Brush!.Transform.Position = from;
        if (look.LengthSquared() > 1e-12f) Brush.Transform.Rotation = LookRotation(look / look.Length(), cam.Transform.Up);
    }

    /// <summary>A rotation whose forward (−Z) is <paramref name="forward"/>.</summary>
    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (MathF.Abs(Vector3.Dot(forward, up)) > 0.999f) up = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var z = -forward;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Prepares the painter for <see cref="Obj"/>: the saved decal on it, its restore record, the first sticker, then the clean body.</summary>
    public void SettingsForBrush()
    {
        var run = SavedDecal.Of(Engine)!;
        if (Live.Is(Obj) && run.Painted != null) DecalPainter.Show(Obj!, run.Painted);
        if (Live.Is(Brush)) proj = Brush!.GetComponent<Projector>();
        if (Live.Is(Obj))
        {
            var saved = run.TextureByProperty;
            if (saved != null) (Obj!.GetComponent<DecalRestoreRecord>() ?? Obj.AddComponent(new DecalRestoreRecord())).TextureByProperty = saved;
            else
            {
                // An invisible stamp: bakes the body's surface now, so the first real stamp is quick.
                options.Clear();
                options.Add(DecalOption.Size(ProjectorSize * DecalSizePerProjectorSize));
                options.Add(DecalOption.Alpha(0f));
                DecalPainter.Stamp(Obj!, BrushPosition, BrushRotation, Sticker(BrushInt), options);
            }
        }
        Alpha = DefaultAlpha;
        SelectSticker(0);
        Clear();
    }

    /// <summary>Chooses sticker <paramref name="index"/>: the preview and the shop's image show it. An index outside the stickers is logged and ignored.</summary>
    public void SelectSticker(int index)
    {
        if ((uint)index >= (uint)brush.Length)
        {
            Log.Warn(Category, $"there is no sticker {index} (there are {brush.Length}); the choice is ignored");
            return;
        }
        BrushInt = index;
        if (Live.Is(proj))
        {
            proj!.Material ??= new Material("BrushPreview") { Unlit = true, Transparent = true };
            proj.Material.MainTexture = brush[index];
            proj.Material.Color = Color.White;
        }
        var shop = Garage_Manager.Of(Engine);
        if (Live.Is(shop) && Live.Is(shop!.CurrentlySelected))
        {
            shop.CurrentlySelected!.Texture = DecalStickers.IconOf(brush[index]);
            shop.CurrentlySelected.PreserveAspect = true;
        }
    }

    /// <summary>
    /// Stamps the chosen sticker where the brush points, at the brush's size and the opacity slider's alpha (a
    /// slider that did nothing would mislead the player), in the sticker's own colours.
    /// </summary>
    public void ApplySticker()
    {
        if (!Live.Is(Obj)) return;
        options.Clear();
        options.Add(DecalOption.Size(ProjectorSize * DecalSizePerProjectorSize));
        options.Add(DecalOption.Alpha(Math.Clamp(Alpha, 0f, 1f)));
        options.Add(DecalOption.Colour(Color.White));
        DecalPainter.Stamp(Obj!, BrushPosition, BrushRotation, Sticker(BrushInt), options);
    }

    /// <summary>Puts the clean texture back on the body: <see cref="texture"/>, or the bare paint when there is none.</summary>
    public void Clear()
    {
        if (Live.Is(Obj)) DecalPainter.Show(Obj!, texture);
    }

    /// <summary>
    /// Starts the timed routine that, after <see cref="ClearDelaySeconds"/> of game time, calls <see cref="Clear"/>
    /// (so a car just shown wears the saved decal for a moment, then the clean body). Runs on the painter.
    /// </summary>
    public Routine Clear_Delay() => StartRoutine(ClearAfterDelay());

    private IEnumerator ClearAfterDelay()
    {
        yield return new WaitForSeconds(ClearDelaySeconds);
        Clear();
    }

    /// <summary>Keeps what the body shows as the saved decal for this run, and in the profile for the next.</summary>
    public void Save()
    {
        if (!Live.Is(Obj)) return;
        var run = SavedDecal.Of(Engine)!;
        run.Painted = DecalPainter.CopyShownLayer(Obj!);
        DecalPainter.SaveStateForRestore(Obj!, Array.Empty<DecalOption>());
        var record = Obj!.GetComponent<DecalRestoreRecord>();
        if (record != null) run.TextureByProperty = record.TextureByProperty;
        // Again, so later stamps on this body never touch the list just kept.
        DecalPainter.SaveStateForRestore(Obj, Array.Empty<DecalOption>());
        run.Write(run.Painted);
    }

    /// <summary>The projector's size (the half-width of its square), from the brush-size slider when there is no projector.</summary>
    public float ProjectorSize => Live.Is(proj) ? proj!.OrthographicSize : BrushSize / SliderPerProjectorSize;

    private Vector3 BrushPosition => Live.Is(Brush) ? Brush!.Transform.Position : Transform.Position;

    private Quaternion BrushRotation => Live.Is(Brush) ? Brush!.Transform.Rotation : Transform.Rotation;

    private Texture? Sticker(int index) => (uint)index < (uint)brush.Length ? brush[index] : null;

    /// <summary>
    /// What a car with decals shows when it is created (its body then wears the saved decal over its own paint), and
    /// the texture that leaves on its body: the decal's surface, or the car's own texture (a vinyl, say) when nothing
    /// is saved, so a stored vinyl is never hidden.
    /// </summary>
    public static Texture? ShowSavedOn(GameObject? body, Engine engine)
    {
        if (!Live.Is(body)) return null;
        var saved = SavedDecal.Of(engine)?.Painted;
        return DecalPainter.Show(body!, saved);
    }
}

/// <summary>
/// The saved decal of one run of the program (one per engine, so it outlives every scene): the layer and the restore
/// record of the last save. At first use it reads the layer the last run saved from the profile folder
/// (<see cref="FileName"/>, beside <c>prefs.json</c>); a missing file means no decal, a damaged one is kept aside as a
/// damaged file and logged, and the game goes on without a decal.
/// </summary>
public sealed class SavedDecal
{
    private const string Category = "decals";

    public const string FileName = "decal.png";

    private readonly string? path;

    private SavedDecal(string? folder)
    {
        path = folder == null ? null : Path.Combine(folder, FileName);
        Painted = Read();
    }

    public Texture? Painted { get; set; }

    public List<Dictionary<string, Texture>>? TextureByProperty { get; set; }

    /// <summary>The saved decal of <paramref name="engine"/>, read from its profile on first use.</summary>
    public static SavedDecal? Of(Engine? engine)
    {
        if (engine == null) return null;
        var s = engine.GetService<SavedDecal>();
        if (s != null) return s;
        var file = engine.GetService<PreferenceStore>()?.FilePath;
        s = new SavedDecal(file == null ? null : Path.GetDirectoryName(file));
        engine.SetService(s);
        return s;
    }

    private Texture? Read()
    {
        if (path == null || !File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Category, $"the saved decal {path} cannot be read ({e.Message}); no decal this run");
            return null;
        }
        if (!PngCodec.TryDecode(bytes, out int w, out int h, out var pixels, out var error))
        {
            string? aside = DamagedFile.TryKeepAside(path, DateTime.Now, move: true, out var keepError);
            Log.Warn(Category, $"the saved decal {path} is damaged ({error}); no decal this run; "
                + (aside != null ? $"the file is kept as {aside}" : $"it could not be kept aside ({keepError})"));
            return null;
        }
        var t = new Texture(w, h, "DecalLayer (Saved)") { Wrap = TextureWrap.Clamp };
        // The file holds the picture upright: its top row is the layer's last.
        for (int y = 0; y < h; y++) Array.Copy(pixels, (h - 1 - y) * w, t.Pixels, y * w, w);
        t.Apply();
        Log.Info(Category, $"the saved decal is back from {path}");
        return t;
    }

    /// <summary>Writes <paramref name="layer"/> to the profile (atomically), or removes the file when the save is a clean body.</summary>
    public void Write(Texture? layer)
    {
        if (path == null) return;
        try
        {
            if (layer == null)
            {
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            int w = layer.Width, h = layer.Height;
            var upright = new uint[w * h];
            for (int y = 0; y < h; y++) Array.Copy(layer.Pixels, y * w, upright, (h - 1 - y) * w, w);
            AtomicFile.WriteAllBytes(path, PngCodec.Encode(w, h, upright));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Category, $"the decal could not be written to {path} ({e.Message}); it stays for this run");
        }
    }
}
