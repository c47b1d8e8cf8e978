/*
 * Turns the command line into one kind of run and returns the process exit code. Run parses the
 * options, answers help and version requests, hands a benchmark to Bench, and otherwise reads any
 * script file before it starts the desktop window or the headless host. Both hosts are given
 * TarmacGame.Install, so they run the same game. Bad arguments, an unreadable script and an
 * unknown headless scene print one line to standard error and give 2.
 */
using System.Reflection;
using Tarmac.Desktop;
using Tarmac.Game;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;

namespace Tarmac;

/// <summary>The command line: window, headless host or benchmark.</summary>
public static class Launcher
{
    /// <summary>
    /// The informational version can carry build metadata after a plus sign, and only the part
    /// before it is kept: "1.4.0+abc" gives "1.4.0". Without the attribute the null-conditional
    /// chain ends in "0.0.0".
    /// </summary>
    public static string Version =>
        typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0.0.0";

    public static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        // The bench's choices of a drive are the game's: the engine passes them through.
        var drive = options is { Bench: true } ? BenchOptions.Parse(options.BenchArguments, out error) : null;
        // A null drive is normal outside a bench run, so it counts as a failure only with Bench
        // set. Both parsers write the same error variable, and the second runs only if the first
        // succeeded, so the message belongs to the one that failed.
        if (options == null || (options.Bench && drive == null))
        {
            // One line: what was wrong and what is wanted; the whole usage would bury it.
            Console.Error.WriteLine($"tarmac: {error} (tarmac --help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BenchOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("tarmac " + Version);
            return 0;
        }
        if (options.Bench) return Bench.Run(options, drive!);

        string? scriptText = null;
        if (options.ScriptFile != null)
        {
            // Read before any host exists, so a script that cannot be read ends the run without
            // opening a window.
            scriptText = ScriptFile.TryRead(options.ScriptFile, out string? scriptError);
            if (scriptText == null)
            {
                Console.Error.WriteLine("tarmac: " + scriptError);
                return 2;
            }
        }

        if (options.Headless) return RunHeadless(options, scriptText);

        // A missing frame count becomes 0 here, while a missing FixedDt is passed on as null; the
        // headless path puts a default frame time in its place.
        return DesktopApp.Run(new DesktopAppOptions
        {
            ProfileDir = options.ProfileDir,
            FirstScene = options.Scene ?? TarmacGame.FirstScene,
            ScriptText = scriptText,
            ScriptName = options.ScriptFile,
            ScreenshotOnExit = options.ScreenshotFile,
            MaxFrames = options.Frames ?? 0,
            FixedDeltaTime = options.FixedDt,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Graphics = new GraphicsOverrides
            {
                Level = options.Quality, Shadows = options.Shadows, AntiAliasing = options.AntiAliasing, LensFlares = options.LensFlares,
            },
        }, TarmacGame.Install);
    }

    private static int RunHeadless(LaunchOptions options, string? scriptText)
    {
        // With neither a script nor a frame count nothing would end the run, as the limit below
        // would be int.MaxValue frames.
        if (scriptText == null && options.Frames == null)
        {
            Console.Error.WriteLine("tarmac: --headless needs --script FILE or --frames N");
            return 2;
        }
        var paths = new AppPaths(options.ProfileDir);
        paths.EnsureCreated();
        Log.ConfigureDefault(paths.StateDirectory);
        using var host = new HeadlessHost(paths.ProfileDirectory, TarmacGame.Install, options.FixedDt ?? LaunchOptions.DefaultFrameDt, paths, urlLauncher: null);
        string scene = options.Scene ?? TarmacGame.FirstScene;
        if (!host.Engine.Scenes.LoadScene(scene))
        {
            Console.Error.WriteLine($"tarmac: unknown scene '{ScriptStep.Printable(scene)}'");
            return 2;
        }
        int limit = options.Frames ?? int.MaxValue;
        int frames = 0;
        if (scriptText != null)
        {
            try
            {
                var it = host.Script.Execute(ScriptStep.Parse(scriptText));
                // Each value the script yields is a number of frames to run before its next step.
                // The limit is tested before MoveNext, so no step starts once it is spent: with a
                // limit of 10 and two waits of 6, the run does 6 frames, then 4, and stops.
                while (frames < limit && it.MoveNext())
                {
                    for (int i = 0; i < it.Current && frames < limit; i++, frames++) host.Frames(1);
                }
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return host.Runtime.Finish(1);
            }
        }
        else
        {
            host.Frames(limit);
            frames = limit;
        }
        Console.WriteLine($"tarmac: headless run ended after {frames} frames in scene '{host.Engine.Scenes.ActiveSceneName}'");
        return host.Runtime.Finish(0);
    }
}
