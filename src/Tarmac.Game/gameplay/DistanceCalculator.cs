using System.Globalization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The profile's lifetime distance, on every car: each frame the car's speed times the frame time is added to a
/// running total in metres, which is stored in metres ("TotalDistance") and kilometres ("totalDistanceInKm") and
/// shown in kilometres with two decimals on the driving scene's readout. The total is a decimal so a tiny step
/// still counts when the total is large; it is reloaded from the profile at every start, so every car of a scene
/// adds to the same figure. The running total is one per engine, shared by its cars.
/// </summary>
public sealed class DistanceCalculator : Behaviour
{
    /// <summary>The running total in metres of the calling thread's engine (0 when there is none).</summary>
    public static decimal totalDistance
    {
        get => Engine.CurrentOrNull is { } e ? TotalOf(e).Metres : 0m;
        set => TotalOf(Engine.Current).Metres = value;
    }

    /// <summary>Largest lifetime distance taken as real: a billion kilometres. A stored figure beyond it (or not a
    /// number at all) is damaged and is left as it is rather than counted on.</summary>
    public const decimal MaxRecordMetres = 1_000_000_000_000m;

    /// <summary>Fastest speed counted, in m/s (over 1000 km/h; the fastest car tops out near 340 km/h). A body
    /// reporting more is broken or was teleported, and that frame adds nothing.</summary>
    public const float MaxCountedSpeed = 300f;

    /// <summary>The running total shared by the cars of one engine.</summary>
    public sealed class RunningTotal
    {
        public decimal Metres;

        /// <summary>False when the stored record could not be used: nothing is counted or written over it.</summary>
        public bool Usable = true;

        // Each problem is logged once per engine, not once per frame or car.
        internal bool ReportedRecord, ReportedLimit;
    }

    public static RunningTotal TotalOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var t = engine.GetService<RunningTotal>();
        if (t == null) engine.SetService(t = new RunningTotal());
        return t;
    }

    private RunningTotal total = null!;
    private bool reportedSpeed;

    /// <summary>The body whose speed is integrated: the car's own.</summary>
    public Rigidbody? playerBody;

    // The readout is re-formatted only when its hundredths change.
    private long shownHundredths = long.MinValue;

    protected override void Start()
    {
        total = TotalOf(Engine);
        float stored = this.Prefs().GetFloat(PrefKeys.TotalDistance);
        total.Usable = TryRecord(stored, out total.Metres);
        if (!total.Usable && !total.ReportedRecord)
        {
            total.ReportedRecord = true;
            Log.Warn("gameplay", $"the stored lifetime distance {stored.ToString("R", CultureInfo.InvariantCulture)} m is not a plausible figure; it is kept as it is and nothing is counted on top of it");
        }
        playerBody ??= GetComponent<Rigidbody>();
    }

    /// <summary>
    /// The stored float as the decimal that reads back as the same float (the shortest such figure), so the
    /// record never moves at a scene start; false for a figure that is not a number, negative or beyond
    /// <see cref="MaxRecordMetres"/>.
    /// </summary>
    public static bool TryRecord(float stored, out decimal metres)
    {
        metres = 0m;
        if (!float.IsFinite(stored) || stored < 0f || stored > (float)MaxRecordMetres) return false;
        metres = decimal.Parse(stored.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return metres <= MaxRecordMetres;
    }

    protected override void Update()
    {
        if (!total.Usable) return;
        float speed = playerBody != null && Live.Is(playerBody) ? playerBody.Velocity.Length() : 0f;
        // The body moves only as long as physics ran this frame: at most the steps one frame may run.
        var clock = Engine.Time;
        float seconds = MathF.Min(clock.DeltaTime, Engine.MaxPhysicsStepsPerFrame * clock.FixedDeltaTime);
        float step = speed * seconds;
        // A broken body (NaN or absurd speed) must not poison the lifetime record.
        bool moved = float.IsFinite(step) && step > 0f;
        if (moved && speed > MaxCountedSpeed)
        {
            moved = false;
            if (!reportedSpeed)
            {
                reportedSpeed = true;
                Log.Warn("gameplay", $"{Name}: a speed of {speed.ToString("0", CultureInfo.InvariantCulture)} m/s is not counted as distance");
            }
        }
        if (moved && total.Metres + (decimal)step > MaxRecordMetres)
        {
            moved = false;
            if (!total.ReportedLimit)
            {
                total.ReportedLimit = true;
                Log.Warn("gameplay", "the lifetime distance reached its largest figure; it stops counting");
            }
        }
        if (moved) total.Metres += (decimal)step;
        decimal km = total.Metres / 1000m;

        var prefs = this.Prefs();
        prefs.SetFloat(PrefKeys.TotalDistance, (float)total.Metres);
        prefs.SetFloat(PrefKeys.totalDistanceInKm, (float)km);
        // A standing car has nothing new to keep; the store is not rewritten for it.
        if (moved) prefs.Save();

        var handler = Gameplay_Handler.Of(Engine);
        if (!Live.Is(handler) || !Live.Is(handler!.distanceTravelled)) return;
        long hundredths = (long)decimal.Round(km * 100m, MidpointRounding.AwayFromZero);
        if (hundredths == shownHundredths) return;
        shownHundredths = hundredths;
        handler.distanceTravelled!.SetFixed(km, 2);
    }
}
