using System.Globalization;

namespace Tarmac.Platform.Automation;

/// <summary>
/// The game's command line. Every value has a range, checked here, so a bad argument ends the run at once with
/// one line saying what is wanted, before a window opens or a frame runs.
/// </summary>
public sealed class LaunchOptions
{
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;

    /// <summary>Shortest frame <c>--fixed-dt</c> takes: a thousandth of a second.</summary>
    public const float MinFixedDt = 0.001f;

    /// <summary>Longest frame <c>--fixed-dt</c> takes: a tenth of a second (five physics steps).</summary>
    public const float MaxFixedDt = 0.1f;

    /// <summary>The frame time when <c>--fixed-dt</c> is not given, headless and for the bounds of <c>--frames</c>.</summary>
    public const float DefaultFrameDt = 1f / 60f;

    public bool Headless { get; set; }
    public string? ProfileDir { get; set; }
    public string? Scene { get; set; }
    public string? ScriptFile { get; set; }
    public string? ScreenshotFile { get; set; }
    public int? Frames { get; set; }
    public float? FixedDt { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public bool Bench { get; set; }
    public bool Json { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>Graphics quality level 0..5 (the menu's Low..Ultra are 2..5); null keeps the default.</summary>
    public int? Quality { get; set; }
    public bool? Shadows { get; set; }
    public bool? AntiAliasing { get; set; }
    public bool? LensFlares { get; set; }
    /// <summary>Bench: only the window figures.</summary>
    public bool RenderOnly { get; set; }
    /// <summary>Bench: draw the 3D view without the UI overlay.</summary>
    public bool NoUi { get; set; }
    /// <summary>
    /// Bench: the arguments this parser does not know, in their order, for the program's own bench options (the
    /// game's choices of a drive); without <c>bench</c> on the command line an unknown argument is an error.
    /// </summary>
    public IReadOnlyList<string> BenchArguments { get; private set; } = Array.Empty<string>();

    /// <summary>The usage text without program-specific bench options.</summary>
    public static string Usage => UsageWith("", "");

    /// <summary>
    /// The usage text with a program's own bench options: <paramref name="benchSynopsis"/> goes on the bench line
    /// (e.g. <c>" [--area NAME]"</c>), <paramref name="benchOptionLines"/> (whole lines, each ending in a line break)
    /// before <c>--help</c> in the option list.
    /// </summary>
    public static string UsageWith(string benchSynopsis, string benchOptionLines) =>
        UsageHead + benchSynopsis + UsageBenchTail + benchOptionLines + UsageEnd;

    private const string UsageHead = """
        Usage: tarmac [options]
               tarmac bench [--json] [--scene NAME]
        """;

    private const string UsageBenchTail = """

                            [--render-only] [--no-ui] [graphics options]

        Options:
          --headless          run without a window (no rendering, no sound); needs --script or --frames
          --profile DIR       keep the profile (preferences, analytics) in DIR instead of the user's data folder
          --scene NAME        start in this scene, skipping the splash
          --script FILE       run the steps in FILE (see docs/automation.md); exit code 1 when a step fails
          --screenshot FILE   in the window: save a PNG of the last frame to FILE before exiting (bench: after the
                              measured frames)
          --frames N          stop after N frames (at most one hour's worth at the frame time)
          --fixed-dt S        advance every frame by S seconds (0.001 to 0.1) instead of the measured frame time
          --size WxH          window size, 320x240 to 7680x4320 (default 1280x720)
          --fullscreen        start in borderless fullscreen
          --quality N         graphics quality level 0-5 (2 Low, 3 Medium, 4 High, 5 Ultra)
          --shadows on|off    shadow maps (a new profile has them off)
          --aa on|off         multisampled anti-aliasing
          --flares on|off     sun lens flare

        """;

    private const string UsageEnd = """
          --help              show this text
          --version           show the version
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A bench run passes what this parser does not know through to the program; any other run refuses it at
        // the first such argument, so it is parsed again without passing anything through.
        var o = Parse(args, passThrough: true, out error, out bool bench);
        return bench ? o : Parse(args, passThrough: false, out error, out _);
    }

    private static LaunchOptions? Parse(IReadOnlyList<string> args, bool passThrough, out string? error, out bool bench)
    {
        var o = new LaunchOptions();
        error = null;
        bench = false;
        List<string>? benchArgs = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "bench": o.Bench = bench = true; break;
                case "--json": o.Json = true; break;
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--profile":
                    o.ProfileDir = Next();
                    if (string.IsNullOrWhiteSpace(o.ProfileDir)) { error = "--profile needs a folder"; return null; }
                    error = CheckFolder(o.ProfileDir);
                    if (error != null) return null;
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--script":
                    o.ScriptFile = Next();
                    if (string.IsNullOrWhiteSpace(o.ScriptFile)) { error = "--script needs a file"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotFile)) { error = "--screenshot needs a file"; return null; }
                    if (Directory.Exists(o.ScreenshotFile)) { error = $"--screenshot needs a file, and '{ScriptStep.Printable(o.ScreenshotFile)}' is a folder"; return null; }
                    break;
                case "--frames":
                    // The upper bound depends on --fixed-dt, which may come later: checked after the loop.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int f))
                    { error = FramesError(null); return null; }
                    o.Frames = f;
                    break;
                case "--fixed-dt":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt >= MinFixedDt && dt <= MaxFixedDt))
                    { error = "--fixed-dt needs seconds from 0.001 to 0.1, e.g. 0.0166667"; return null; }
                    o.FixedDt = dt;
                    break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < MinWidth || h < MinHeight || w > MaxWidth || h > MaxHeight)
                    { error = $"--size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                case "--render-only": o.RenderOnly = true; break;
                case "--no-ui": o.NoUi = true; break;
                case "--quality":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) || q < 0 || q > 5)
                    { error = "--quality needs a level from 0 to 5"; return null; }
                    o.Quality = q;
                    break;
                case "--shadows" or "--aa" or "--flares":
                    bool? sw = Next() switch { "on" => true, "off" => false, _ => null };
                    if (sw == null) { error = $"{a} needs on or off"; return null; }
                    if (a == "--shadows") o.Shadows = sw; else if (a == "--aa") o.AntiAliasing = sw; else o.LensFlares = sw;
                    break;
                default:
                    if (!passThrough)
                    {
                        error = $"unknown argument '{ScriptStep.Printable(a)}'";
                        return null;
                    }
                    (benchArgs ??= new List<string>()).Add(a);
                    break;
            }
        }
        if (o.Frames > ScriptRunner.MaxFramesAt(o.FixedDt ?? DefaultFrameDt))
        {
            error = FramesError(o.FixedDt ?? DefaultFrameDt);
            return null;
        }
        if (benchArgs != null) o.BenchArguments = benchArgs;
        return o;
    }

    private static string FramesError(float? frameDt)
    {
        float dt = frameDt ?? DefaultFrameDt;
        return string.Create(CultureInfo.InvariantCulture,
            $"--frames needs a whole number of frames from 0 to {ScriptRunner.MaxFramesAt(dt)} (one hour at {dt:0.######} s a frame)");
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be a folder the game keeps files in, or null: it names a file, or lies
    /// under one, so nothing could be saved there.
    /// </summary>
    private static string? CheckFolder(string path)
    {
        string shown = ScriptStep.Printable(path);
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--profile needs a folder, and '{shown}' is not a usable path";
        }
        for (string? dir = full; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir))
                return dir == full
                    ? $"--profile needs a folder, and '{shown}' is a file"
                    : $"--profile needs a folder, and '{ScriptStep.Printable(dir)}' in '{shown}' is a file";
        }
        return null;
    }
}
