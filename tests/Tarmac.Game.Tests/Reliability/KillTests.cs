using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Services;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Reliability;

/// <summary>
/// The game killed (SIGKILL) at random moments while it saves: headless in the city on a profile of its own, driving
/// (the lifetime distance is stored as it grows) and writing a step counter every quarter second of its clock, each
/// step also logged. After every kill the profile must read back as the game reads it, and must hold every step
/// written more than a save interval before the last step the log shows. TARMAC_KILLS=N sets how many kills,
/// TARMAC_KILL_SEED another seed.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    private const string StepKey = "KillTestStep";
    private const string StepLine = "kill test step ";
    private const float StepSeconds = 0.25f;
    private const int StepsPerRun = 2000;

    /// <summary>
    /// Steps that may be missing after a kill: the store writes at most once a second of the game's clock, so a step
    /// is on disk by a second (four steps) after it was made, plus a frame (the fifth).
    /// </summary>
    private static readonly int AllowedLagSteps = (int)Math.Ceiling((PreferenceStore.AutoSaveIntervalSeconds + 1.0 / 60) / StepSeconds);

    [Fact]
    public void A_profile_killed_while_it_saves_reads_back_whole_and_keeps_all_but_the_last_save_interval()
    {
        int kills = (int)Setting("TARMAC_KILLS", 20);
        int seed = (int)Setting("TARMAC_KILL_SEED", 20261226);
        int lanes = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var results = new KillResult[kills];
        var clock = Stopwatch.StartNew();
        // Lanes side by side, each its own profile killed again and again; kill i belongs to lane i % lanes.
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            using var dir = new TempDir("tarmac-kill");
            var rng = new Random(seed + lane);
            var before = Stored.Empty;
            for (int i = lane, run = 1; i < kills; i += lanes, run++)
            {
                results[i] = KillOnce(dir, lane, run, rng, before);
                before = results[i].After;
            }
        });

        var failures = results.Where(r => r.Problem != null).Select(r => $"lane {r.Lane} run {r.Run}: {r.Problem}").ToList();
        var measured = results.Where(r => r.LastLogged > 0).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills: {kills} in {clock.Elapsed.TotalSeconds:0.0} s ({lanes} lanes), {failures.Count} failed; seed {seed}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill moments: {results.Min(r => r.KilledAfterMs):0}-{results.Max(r => r.KilledAfterMs):0} ms after the start; "
            + $"{results.Count(r => r.LastLogged == 0)} before the first step, {results.Count(r => r.ExitedByItself)} ended by themselves"));
        if (measured.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"steps not yet on disk at the kill: largest {measured.Max(r => r.LagSteps)}, mean {measured.Average(r => r.LagSteps):0.0} "
                + $"(allowed {AllowedLagSteps}, {StepSeconds} s each); unfinished writes left beside the profile: {results.Count(r => r.TempLeft)}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lifetime distance stored at the end: {string.Join(", ", results.GroupBy(r => r.Lane).Select(g => $"{g.Last().After.Distance:0.0} m"))}"));
        foreach (var r in results) output.WriteLine(r.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(measured.Count > kills / 2, $"only {measured.Count} of {kills} kills came after the first step: the test hardly saw any saving");
        Assert.All(results.GroupBy(r => r.Lane), g => Assert.True(g.Last().After.Distance > 0, $"lane {g.Key} never stored a distance"));
    }

    private KillResult KillOnce(TempDir dir, int lane, int run, Random rng, Stored before)
    {
        int stepBase = run * 100_000;
        string script = dir.File($"run{run}.script");
        File.WriteAllText(script, Script(stepBase, rng));

        // A quarter of the kills at any moment from the start (loading, the start view), the rest once a random step
        // has been logged, a moment later.
        bool anyMoment = rng.Next(4) == 0;
        int killAtStep = anyMoment ? int.MaxValue : rng.Next(1, 400);
        int extraMs = rng.Next(0, 200);
        int anyMomentMs = rng.Next(200, 2500);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.EntryDll, "--headless", "--profile", dir.Path, "--scene", SceneNames.Gameplay_City, "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dir.File("data");
        psi.Environment["XDG_CONFIG_HOME"] = dir.File("config");
        psi.Environment["XDG_STATE_HOME"] = dir.File("state");

        int lastStep = 0;
        var tail = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var reached = new ManualResetEventSlim();
        var started = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data == null) return;
            tail.Enqueue(e.Data);
            while (tail.Count > 20) tail.TryDequeue(out string? _);
            int at = e.Data.IndexOf(StepLine, StringComparison.Ordinal);
            if (at < 0 || !int.TryParse(e.Data.AsSpan(at + StepLine.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int step)) return;
            int k = step - stepBase;
            if (k > Volatile.Read(ref lastStep)) Volatile.Write(ref lastStep, k);
            if (k >= killAtStep) reached.Set();
        };
        p.OutputDataReceived += onLine;
        p.ErrorDataReceived += onLine;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        bool exitedByItself;
        if (anyMoment) exitedByItself = p.WaitForExit(anyMomentMs);
        else
        {
            var limit = Stopwatch.StartNew();
            while (!reached.Wait(50) && !p.HasExited && limit.Elapsed < TimeSpan.FromSeconds(60))
            {
            }
            exitedByItself = p.WaitForExit(extraMs);
        }
        double killedAfter = started.Elapsed.TotalMilliseconds;
        if (!exitedByItself) p.Kill();
        p.WaitForExit();
        // Every line the game wrote before it died has been read once the output streams ended.

        var after = Read(dir.Path, out string? problem);
        if (exitedByItself && p.ExitCode != 0)
            problem ??= $"the game exited by itself with code {p.ExitCode}:\n{string.Join("\n", tail)}";
        int last = Volatile.Read(ref lastStep);
        var result = new KillResult(lane, run, killedAfter, last, exitedByItself, before, after, File.Exists(dir.File(PreferenceStore.FileName + AtomicFile.TempSuffix)));
        if (problem != null) return result with { Problem = problem };

        // What the file must hold: every step made a save interval before the last logged one, or else what the
        // previous run left; nothing beyond what was made.
        int stored = after.Step >= stepBase ? after.Step - stepBase : 0;
        if (last > AllowedLagSteps && stored < last - AllowedLagSteps)
            return result with { Problem = $"the log reached step {last} but the profile holds only step {stored}: more than a save interval lost" };
        if (stored > last)
            return result with { Problem = $"the profile holds step {stored}, beyond the last logged {last}" };
        if (after.Step < before.Step)
            return result with { Problem = $"the profile went back from step {before.Step} to {after.Step}" };
        if (after.Distance < before.Distance)
            return result with { Problem = $"the lifetime distance went back from {before.Distance} to {after.Distance} m" };
        return result;
    }

    /// <summary>Drive on and write a step every quarter second, each one logged right after it is made.</summary>
    private static string Script(int stepBase, Random rng)
    {
        var b = new StringBuilder();
        b.AppendLine("wait 0.5");
        b.AppendLine("click Drive");
        for (int k = 1; k <= StepsPerRun; k++)
        {
            float steer = (rng.NextSingle() - 0.5f) * 0.6f;
            b.AppendLine(CultureInfo.InvariantCulture, $"drive 1 0 {steer:0.00} 0 {StepSeconds}");
            b.AppendLine(CultureInfo.InvariantCulture, $"pref int {StepKey} {stepBase + k}");
            b.AppendLine(CultureInfo.InvariantCulture, $"log {StepLine}{stepBase + k}");
        }
        return b.ToString();
    }

    /// <summary>The profile as the game reads it at its next start, and the analytics file line by line.</summary>
    private static Stored Read(string dir, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dir, PreferenceStore.FileName);
        var damaged = Directory.GetFiles(dir, "prefs.damaged-*");
        if (damaged.Length > 0)
        {
            problem = $"a damaged profile was kept aside: {string.Join(", ", damaged.Select(Path.GetFileName))}";
            return Stored.Empty;
        }
        if (!File.Exists(path)) return Stored.Empty;
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var section in new[] { "int", "float", "string" })
                if (!doc.RootElement.TryGetProperty(section, out var s) || s.ValueKind != JsonValueKind.Object)
                    problem = $"prefs.json has no \"{section}\" object";
        }
        catch (JsonException e)
        {
            problem = $"prefs.json does not parse ({e.Message}): {Encoding.UTF8.GetString(bytes)}";
            return Stored.Empty;
        }
        // The game's own reader, on a copy (it would tidy the folder up as at a start).
        string copy = Path.Combine(dir, "check");
        Directory.CreateDirectory(copy);
        File.Copy(path, Path.Combine(copy, PreferenceStore.FileName), overwrite: true);
        var store = new PreferenceStore(copy);
        if (store.LoadProblem != null) problem = $"the game cannot read the profile: {store.LoadProblem}";

        string analytics = Path.Combine(dir, AnalyticsLog.FileName);
        if (File.Exists(analytics))
        {
            int n = 0;
            foreach (var line in File.ReadLines(analytics))
            {
                n++;
                try
                {
                    using var _ = JsonDocument.Parse(line);
                }
                catch (JsonException)
                {
                    problem ??= $"analytics.jsonl line {n} does not parse: {line}";
                }
            }
        }
        return new Stored(store.GetInt(StepKey), store.GetFloat(Tarmac.Game.Profile.PrefKeys.TotalDistance));
    }

    private static double Setting(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;

    private readonly record struct Stored(int Step, float Distance)
    {
        public static Stored Empty => default;
    }

    private sealed record KillResult(int Lane, int Run, double KilledAfterMs, int LastLogged, bool ExitedByItself, Stored Before, Stored After, bool TempLeft)
    {
        public string? Problem { get; init; }

        public int LagSteps => LastLogged - (After.Step >= Run * 100_000 ? After.Step - Run * 100_000 : 0);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"  lane {Lane} run {Run}: killed after {KilledAfterMs:0} ms at logged step {LastLogged}, stored step {After.Step % 100_000}"
            + $" (lag {LagSteps}), distance {Before.Distance:0.0} -> {After.Distance:0.0} m{(TempLeft ? ", unfinished write left" : "")}"
            + $"{(ExitedByItself ? ", ended by itself" : "")}{(Problem != null ? " FAILED: " + Problem : "")}");
    }
}
