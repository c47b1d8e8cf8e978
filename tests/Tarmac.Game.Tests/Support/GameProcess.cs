using System.Diagnostics;

namespace Tarmac.Game.Tests.Support;

/// <summary>Runs the built game executable as a child process (the window is process-global, so render tests use one process each).</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game's entry assembly, copied beside the tests by the project reference.</summary>
    public static string EntryDll => Path.Combine(AppContext.BaseDirectory, "tarmac.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(EntryDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the tests away from the real user's folders, and each run away from the others running beside it:
        // its own settings, log and state folders, removed afterwards.
        using var home = new TempDir("tarmac-test-home");
        psi.Environment["XDG_DATA_HOME"] = home.File("data");
        psi.Environment["XDG_CONFIG_HOME"] = home.File("config");
        psi.Environment["XDG_STATE_HOME"] = home.File("state");
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutMs} ms: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static readonly Lazy<bool> DisplayFound = new(() => Tarmac.Desktop.DisplayCheck.TryFindDisplay(out _));

    /// <summary>True when an X display is reachable (CI starts Xvfb; a bare machine may have none). Asked once per test run.</summary>
    public static bool HasDisplay => DisplayFound.Value;
}
