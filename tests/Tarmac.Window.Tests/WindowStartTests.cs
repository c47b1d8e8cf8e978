using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarmac.Game.Tests.Support;
using Xunit.Abstractions;

namespace Tarmac.Window.Tests;

/// <summary>
/// The window opens on a slow X server that resets whenever its last client leaves (Xvfb without -noreset, as a
/// player starts it, on a busy machine). While it resets it drops the connections that come in; a probe that
/// connected and left just before the window connects is such a last client, and raylib crashes (exit 139) when
/// its own connection is dropped. The window holds its probe's connection until it has its own (see DisplayCheck),
/// and a dropped probe is tried again.
/// </summary>
public class WindowStartTests(ITestOutputHelper output)
{
    private const int Starts = 4;

    [Fact]
    public void Every_start_opens_its_window_on_a_slow_server_that_resets_when_its_last_client_leaves()
    {
        using var dir = new TempDir();
        // The server gets a sliver of one processor, as on a machine at a load of 10 and more: its reset then
        // takes seconds instead of milliseconds.
        using var xvfb = PrivateXvfb.Start(dir);
        var failures = new List<string>();
        int retries = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Starts; i++)
        {
            // A client that connects and leaves just before the game starts, as a test's own display probe does: the
            // server resets as the game comes up.
            Xcb.ConnectAndLeave(xvfb.Display);
            var r = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "5", "--fixed-dt", "0.0166667"],
                new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
            if (r.ExitCode != 0) failures.Add($"start {i + 1}: exit code {r.ExitCode}\n{r.Stderr}");
            retries += r.Stderr.Split('\n').Count(l => l.Contains("[display] The X server", StringComparison.Ordinal));
        }

        output.WriteLine($"{Starts} starts in {clock.Elapsed.TotalSeconds:0.0} s, {failures.Count} failed; the game tried its display probe again {retries} times");
        Assert.True(failures.Count == 0, $"{failures.Count} of {Starts} starts failed:\n{string.Join("\n", failures)}");
    }

    /// <summary>
    /// An Xvfb of the test's own with the server's default reset, at the lowest priority on one processor that a busy
    /// loop shares with it. It picks a free display number itself (TARMAC_TEST_XVFB_DISPLAY=:N asks for that one).
    /// </summary>
    private sealed class PrivateXvfb : IDisposable
    {
        private readonly Process server;
        private readonly Process busy;

        private PrivateXvfb(Process server, Process busy, string display)
        {
            this.server = server;
            this.busy = busy;
            Display = display;
        }

        public string Display { get; }

        public static PrivateXvfb Start(TempDir dir)
        {
            string numberFile = dir.File("display");
            string wanted = Environment.GetEnvironmentVariable("TARMAC_TEST_XVFB_DISPLAY") ?? "";
            int cpu = Environment.ProcessorCount - 1;
            var server = Bash($"exec taskset -c {cpu} nice -n 19 Xvfb {wanted} -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>'{numberFile}'");
            var stderr = server.StandardError.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && !server.HasExited)
            {
                string text = File.Exists(numberFile) ? File.ReadAllText(numberFile).Trim() : "";
                if (text.Length > 0)
                {
                    // Bounded by itself too, should the test process die first.
                    var busy = Bash($"exec taskset -c {cpu} timeout 300 bash -c 'while :; do :; done'");
                    return new PrivateXvfb(server, busy, ":" + text);
                }
                Thread.Sleep(50);
            }
            Stop(server);
            throw new InvalidOperationException($"Xvfb did not start (this test needs Xvfb, taskset and nice): {stderr.Result}");
        }

        private static Process Bash(string command)
        {
            var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(command);
            return Process.Start(psi)!;
        }

        private static void Stop(Process p, bool tree = false)
        {
            try
            {
                if (tree)
                {
                    p.Kill(entireProcessTree: true);
                }
                else
                {
                    // Asked first, so the server removes its socket and lock files.
                    Terminate(p.Id);
                    if (!p.WaitForExit(5_000)) p.Kill();
                }
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            p.Dispose();
        }

        public void Dispose()
        {
            Stop(busy, tree: true);
            Stop(server);
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private static void Terminate(int pid) => SendSignal(pid, 15);

    private static class Xcb
    {
        [DllImport("libxcb.so.1")]
        private static extern IntPtr xcb_connect([MarshalAs(UnmanagedType.LPUTF8Str)] string display, IntPtr screen);

        [DllImport("libxcb.so.1")]
        private static extern void xcb_disconnect(IntPtr c);

        public static void ConnectAndLeave(string display) => xcb_disconnect(xcb_connect(display, IntPtr.Zero));
    }
}
