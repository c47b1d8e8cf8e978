using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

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

    /// <summary>The running total shared by the cars of one engine.</summary>
    public sealed class RunningTotal
    {
        public decimal Metres;
    }

    public static RunningTotal TotalOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var t = engine.GetService<RunningTotal>();
        if (t == null) engine.SetService(t = new RunningTotal());
        return t;
    }

    private RunningTotal total = null!;

    /// <summary>The body whose speed is integrated: the car's own.</summary>
    public Rigidbody? playerBody;

    // The readout is re-formatted only when its hundredths change.
    private long shownHundredths = long.MinValue;

    protected override void Start()
    {
        total = TotalOf(Engine);
        total.Metres = (decimal)this.Prefs().GetFloat(PrefKeys.TotalDistance);
        playerBody ??= GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        float speed = playerBody != null && Live.Is(playerBody) ? playerBody.Velocity.Length() : 0f;
        float step = speed * Engine.Time.DeltaTime;
        // A broken body (NaN speed) must not poison the lifetime record.
        bool moved = float.IsFinite(step) && step > 0f;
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
