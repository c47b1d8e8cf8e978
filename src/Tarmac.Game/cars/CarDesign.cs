using System.Numerics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// The authored shape of one catalogue car, on top of its physical preset (length, width, roof height, wheels).
/// Stations along the car are fractions t of its length, 0 at the nose and 1 at the tail; heights are metres above
/// the ground at rest. <see cref="CarShape"/> turns this into cross-sections; <see cref="CarModelBuilder"/> into meshes.
/// </summary>
internal sealed class CarDesign
{
    public required CarPreset Preset { get; init; }

    // ----- side view -----

    /// <summary>Height of the hood and deck along the centre line, (t, y) pairs in order of t.</summary>
    public required Vector2[] TopCenter { get; init; }

    /// <summary>Height of the shoulder (the top edge of the body's sides), (t, y) pairs; straight under the glass.</summary>
    public required Vector2[] TopSide { get; init; }

    /// <summary>The body's underside above the ground clearance.</summary>
    public float SillLift { get; init; } = 0.03f;

    /// <summary>How much the underside rises toward the nose and the tail, and over what share of the length.</summary>
    public float NoseLift { get; init; } = 0.12f;

    public float NoseLiftLength { get; init; } = 0.12f;

    public float TailLift { get; init; } = 0.12f;

    public float TailLiftLength { get; init; } = 0.1f;

    // ----- plan view -----

    /// <summary>Width at the very nose and tail as a share of the full width, and the share of the length the rounding takes.</summary>
    public float NoseWidth { get; init; } = 0.8f;

    public float NoseRound { get; init; } = 0.08f;

    public float TailWidth { get; init; } = 0.86f;

    public float TailRound { get; init; } = 0.06f;

    // ----- cross-section (shares of the half width and of the side's height) -----

    public float RockerTuck { get; init; } = 0.93f;

    public float WaistHeight { get; init; } = 0.45f;

    public float ShoulderHeight { get; init; } = 0.84f;

    public float ShoulderIn { get; init; } = 0.97f;

    public float TopEdgeIn { get; init; } = 0.88f;

    /// <summary>Extra half width over the front and rear wheels (flared arches).</summary>
    public float FlareFront { get; init; }

    public float FlareRear { get; init; }

    /// <summary>Gap between tyre and arch.</summary>
    public float ArchGap { get; init; } = 0.07f;

    // ----- glass house -----

    public required float ScreenT { get; init; }

    public required float RoofFrontT { get; init; }

    public required float RoofBackT { get; init; }

    public required float RearT { get; init; }

    /// <summary>Where the roof is highest (t), and how far it falls toward its front and back edge.</summary>
    public float RoofPeakT { get; init; } = float.NaN;

    public float RoofFrontDrop { get; init; } = 0.02f;

    public float RoofBackDrop { get; init; } = 0.04f;

    /// <summary>Half width of the roof as a share of the full half width, and how much it bulges in the middle.</summary>
    public float RoofWidth { get; init; } = 0.7f;

    public float RoofCrown { get; init; } = 0.04f;

    /// <summary>Painted frame widths round the side windows, in metres: A pillar, roof rail, C pillar, belt.</summary>
    public float APillar { get; init; } = 0.055f;

    public float RoofRail { get; init; } = 0.05f;

    public float CPillar { get; init; } = 0.12f;

    public float BeltTrim { get; init; } = 0.015f;

    /// <summary>Frame widths round the windscreen and rear window: bottom, sides, top.</summary>
    public Vector3 ScreenFrame { get; init; } = new(0.05f, 0.035f, 0.06f);

    public Vector3 RearFrame { get; init; } = new(0.06f, 0.06f, 0.06f);

    /// <summary>Where the blacked-out pillar between the side windows stands (t), or NaN for one long window.</summary>
    public float BPillarT { get; init; } = float.NaN;

    // ----- cockpit -----

    /// <summary>The driver's eye height, and how far behind the roof's front edge it is.</summary>
    public required float EyeY { get; init; }

    public float EyeBehindRoofFront { get; init; } = 0.22f;

    /// <summary>Seat back angle from upright, degrees.</summary>
    public float Recline { get; init; } = 20f;

    /// <summary>Steering column angle from horizontal, degrees (higher = more upright wheel).</summary>
    public float ColumnAngle { get; init; } = 24f;

    public bool RearSeats { get; init; } = true;

    // ----- look -----

    public required Color Paint { get; init; }

    public Color Interior { get; init; } = new(0.16f, 0.16f, 0.17f);

    public Color InteriorAccent { get; init; } = new(0.3f, 0.3f, 0.32f);

    public Color Seat { get; init; } = new(0.12f, 0.12f, 0.13f);

    /// <summary>The roof lining and the pillars' inside.</summary>
    public Color Headliner { get; init; } = new(0.42f, 0.42f, 0.43f);

    public Color Shirt { get; init; } = new(0.2f, 0.3f, 0.55f);

    public Color Rim { get; init; } = new(0.78f, 0.8f, 0.83f);

    public RimStyle RimStyle { get; init; } = RimStyle.FiveSpoke;

    /// <summary>The car's own details (lamps, grilles, intakes, exhausts, mirrors, extras).</summary>
    public required Action<CarShape, CarParts> Details { get; init; }
}

/// <summary>Rim designs: each car's factory rim is one of the first six, the garage's aftermarket rims follow.</summary>
internal enum RimStyle
{
    Steel,
    FiveSpoke,
    TenSpoke,
    SixSpoke,
    Mesh,
    Turbine,
    SplitFive,
    DeepDish,
    YSpoke,
    SevenSpoke,
}
