using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>Tests that move the display's one pointer: alone, after the others, so no other game window is in the way.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerCollection
{
    public const string Name = "the display's pointer";
}

/// <summary>
/// A real click, and a real Enter, whose press and release reach the game together, between two of its frames (the X
/// server gets both in one request batch, as a tap shorter than a frame does): each must still press PLAY.
/// </summary>
[Collection(PointerCollection.Name)]
public class ShortClickWindowTests
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    private const nuint ReturnKey = 0xff0d;

    [Fact]
    public Task AClickWhosePressAndReleaseArriveTogether_PressesPlay() => PlayIsPressedBy(display =>
    {
        XTestFakeMotionEvent(display, -1, 343, 429, 0);
        XFlush(display);
        Thread.Sleep(500);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
    });

    [Fact]
    public Task AnEnterWhosePressAndReleaseArriveTogether_PressesTheFocusedPlay() => PlayIsPressedBy(display =>
    {
        uint enter = XKeysymToKeycode(display, ReturnKey);
        XTestFakeKeyEvent(display, enter, 1, 0);
        XTestFakeKeyEvent(display, enter, 0, 0);
        XFlush(display);
    });

    /// <summary>Starts the menu, lets <paramref name="input"/> act on the display once it is up, and expects the area screen.</summary>
    private static async Task PlayIsPressedBy(Action<IntPtr> input)
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        using var home = new TempDir("tarmac-test-home");
        string script = dir.File("click.txt");
        // The window fills the 1920x1080 virtual screen from its top left, so screen and window pixels agree; PLAY's
        // middle is at (229, 286) on the 1280x720 canvas, scaled by 1.5.
        File.WriteAllText(script, "wait 1\nlog menu ready for the click\nwait until active environmentSelection 20\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.EntryDll, "--profile", dir.Path, "--scene", "MainMenu", "--size", "1920x1080", "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = home.File("data");
        psi.Environment["XDG_CONFIG_HOME"] = home.File("config");
        psi.Environment["XDG_STATE_HOME"] = home.File("state");
        using var game = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        var err = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (err) err.AppendLine(e.Data);
            if (e.Data.Contains("menu ready for the click", StringComparison.Ordinal)) ready.TrySetResult();
        };
        game.BeginErrorReadLine();
        game.OutputDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        try
        {
            Assert.True(await Task.WhenAny(ready.Task, Task.Delay(60_000)) == ready.Task, "the menu did not come up");
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                input(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
            using (var limit = new CancellationTokenSource(60_000)) await game.WaitForExitAsync(limit.Token);
            string log;
            lock (err) log = err.ToString();
            Assert.True(game.ExitCode == 0, "the press was lost:\n" + log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
