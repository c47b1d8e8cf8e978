/*
 * Holds the numbers that shape six cars and the code that dresses them. A factory method returns a
 * new CarDesign with body profiles, glass stations, cabin settings and colours, and stores one of
 * the private details methods in Details as a delegate. That delegate runs later, once a CarShape
 * and a CarParts exist, and adds lamps, grilles, plates and trim to the mesh builders in CarParts.
 * Shared helpers at the end build pieces that several cars use. The nose lies at negative z and
 * the tail at positive z, mirrored about zero, with y in metres above the ground.
 */
using System.Numerics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;
using static Tarmac.Game.Cars.CarParts;

namespace Tarmac.Game.Cars;

/// <summary>The six catalogue cars' shapes and details, in catalogue order.</summary>
internal static class CarDesigns
{
    /// <summary>
    /// Keeps the point tables short; what the two numbers mean depends on where the point goes.
    /// Body profiles take (t, y), shapes on the nose and tail take (x, y), shapes on the flanks
    /// take (z, y) and shapes on the upper skin take (x, z).
    /// </summary>
    private static Vector2 V(float t, float y) => new(t, y);

    /// <summary>
    /// The profile points must stay in order of t. TopSide has knots exactly at ScreenT (0.3) and
    /// RearT (0.985), which keeps the shoulder straight under the glass, so move those knots
    /// together with the glass. The details use absolute heights: the lamps reach y = 0.6, the
    /// height of the nose at t = 0, so a lower nose needs lower lamps too.
    /// </summary>
    public static CarDesign Hatchback() => new()
    {
        Preset = CarPresets.Hatchback,
        TopCenter = new[] { V(0, 0.6f), V(0.04f, 0.7f), V(0.12f, 0.8f), V(0.3f, 0.91f), V(0.97f, 0.94f), V(1, 0.88f) },
        TopSide = new[] { V(0, 0.58f), V(0.05f, 0.68f), V(0.15f, 0.78f), V(0.3f, 0.88f), V(0.985f, 0.93f), V(1, 0.86f) },
        NoseLift = 0.1f, NoseLiftLength = 0.1f, TailLift = 0.08f, TailLiftLength = 0.06f,
        NoseWidth = 0.82f, NoseRound = 0.1f, TailWidth = 0.9f, TailRound = 0.05f,
        ScreenT = 0.3f, RoofFrontT = 0.47f, RoofBackT = 0.9f, RearT = 0.985f,
        RoofFrontDrop = 0.02f, RoofBackDrop = 0.05f, RoofWidth = 0.74f, RoofCrown = 0.03f,
        CPillar = 0.17f, BPillarT = 0.6f,
        EyeY = 1.17f, Recline = 18f, ColumnAngle = 26f,
        Paint = Color.FromBytes(250, 196, 40),
        Interior = new Color(0.2f, 0.2f, 0.21f), InteriorAccent = new Color(0.35f, 0.35f, 0.37f), Seat = new Color(0.16f, 0.17f, 0.2f),
        Shirt = new Color(0.85f, 0.25f, 0.2f),
        Rim = new Color(0.72f, 0.74f, 0.77f), RimStyle = RimStyle.Steel,
        Details = HatchbackDetails,
    };

    /// <summary>
    /// The cabin ends at RearT = 0.85 and the profiles run on to t = 1 as a separate trunk. The
    /// shoulder knots at 0.31 and 0.85 match ScreenT and RearT. RoofPeakT and BPillarT are both
    /// 0.56, so the roof is highest right above the pillar between the side windows.
    /// </summary>
    public static CarDesign Sedan() => new()
    {
        Preset = CarPresets.Sedan,
        TopCenter = new[] { V(0, 0.62f), V(0.03f, 0.7f), V(0.12f, 0.78f), V(0.31f, 0.88f), V(0.85f, 0.92f), V(0.97f, 0.9f), V(1, 0.8f) },
        TopSide = new[] { V(0, 0.6f), V(0.04f, 0.68f), V(0.14f, 0.76f), V(0.31f, 0.86f), V(0.85f, 0.9f), V(0.97f, 0.88f), V(1, 0.78f) },
        NoseLift = 0.1f, NoseLiftLength = 0.1f, TailLift = 0.1f, TailLiftLength = 0.08f,
        NoseWidth = 0.8f, NoseRound = 0.08f, TailWidth = 0.88f, TailRound = 0.06f,
        ScreenT = 0.31f, RoofFrontT = 0.45f, RoofBackT = 0.72f, RearT = 0.85f,
        RoofPeakT = 0.56f, RoofFrontDrop = 0.03f, RoofBackDrop = 0.07f, RoofWidth = 0.7f, RoofCrown = 0.035f,
        CPillar = 0.2f, BPillarT = 0.56f,
        EyeY = 1.13f, Recline = 20f,
        Paint = Color.FromBytes(54, 70, 96),
        Interior = new Color(0.36f, 0.3f, 0.24f), InteriorAccent = new Color(0.55f, 0.46f, 0.36f), Seat = new Color(0.62f, 0.52f, 0.4f),
        Shirt = new Color(0.9f, 0.9f, 0.92f),
        Rim = new Color(0.8f, 0.82f, 0.85f), RimStyle = RimStyle.TenSpoke,
        Details = SedanDetails,
    };

    /// <summary>
    /// BPillarT is left at NaN, which gives one long side window and also stops Handles from adding
    /// a rear door handle. The blunt ends come from NoseWidth 0.92 and TailWidth 0.95 with rounding
    /// over less than 5% of the length. Only the rear arches are flared here.
    /// </summary>
    public static CarDesign Muscle() => new()
    {
        Preset = CarPresets.Muscle,
        TopCenter = new[] { V(0, 0.74f), V(0.02f, 0.79f), V(0.1f, 0.83f), V(0.38f, 0.88f), V(0.86f, 0.9f), V(0.985f, 0.91f), V(1, 0.86f) },
        TopSide = new[] { V(0, 0.72f), V(0.02f, 0.78f), V(0.1f, 0.82f), V(0.38f, 0.87f), V(0.86f, 0.89f), V(0.985f, 0.9f), V(1, 0.84f) },
        NoseLift = 0.08f, NoseLiftLength = 0.07f, TailLift = 0.08f, TailLiftLength = 0.06f,
        NoseWidth = 0.92f, NoseRound = 0.045f, TailWidth = 0.95f, TailRound = 0.035f,
        RockerTuck = 0.95f, WaistHeight = 0.55f, ShoulderHeight = 0.88f, ShoulderIn = 0.99f, TopEdgeIn = 0.92f,
        FlareRear = 0.025f,
        ScreenT = 0.38f, RoofFrontT = 0.53f, RoofBackT = 0.69f, RearT = 0.87f,
        RoofFrontDrop = 0.02f, RoofBackDrop = 0.05f, RoofWidth = 0.66f, RoofCrown = 0.025f,
        APillar = 0.05f, CPillar = 0.26f,
        EyeY = 1.05f, Recline = 22f, ColumnAngle = 22f,
        Paint = Color.FromBytes(196, 24, 30),
        Interior = new Color(0.1f, 0.1f, 0.11f), InteriorAccent = new Color(0.6f, 0.08f, 0.08f), Seat = new Color(0.08f, 0.08f, 0.09f), Headliner = new Color(0.16f, 0.16f, 0.17f),
        Shirt = new Color(0.12f, 0.12f, 0.14f),
        Rim = new Color(0.86f, 0.87f, 0.9f), RimStyle = RimStyle.FiveSpoke,
        Details = MuscleDetails,
    };

    /// <summary>
    /// The roof runs back to t = 0.955 and the rear glass ends at 0.99, so the rear window takes
    /// just 0.035 of the length and stands steep. ArchGap is 0.09 instead of the default 0.07, and
    /// RearFrame is wider than the default on its three sides.
    /// </summary>
    public static CarDesign Suv() => new()
    {
        Preset = CarPresets.Suv,
        TopCenter = new[] { V(0, 0.98f), V(0.02f, 1.03f), V(0.1f, 1.07f), V(0.3f, 1.1f), V(0.99f, 1.12f), V(1, 1.05f) },
        TopSide = new[] { V(0, 0.96f), V(0.025f, 1.01f), V(0.12f, 1.05f), V(0.3f, 1.08f), V(0.99f, 1.1f), V(1, 1.03f) },
        SillLift = 0.03f, NoseLift = 0.08f, NoseLiftLength = 0.07f, TailLift = 0.1f, TailLiftLength = 0.06f,
        NoseWidth = 0.9f, NoseRound = 0.05f, TailWidth = 0.92f, TailRound = 0.04f,
        RockerTuck = 0.94f, WaistHeight = 0.5f, ShoulderHeight = 0.86f, ShoulderIn = 0.98f, TopEdgeIn = 0.9f,
        FlareFront = 0.02f, FlareRear = 0.02f, ArchGap = 0.09f,
        ScreenT = 0.3f, RoofFrontT = 0.43f, RoofBackT = 0.955f, RearT = 0.99f,
        RoofFrontDrop = 0.02f, RoofBackDrop = 0.03f, RoofWidth = 0.78f, RoofCrown = 0.03f,
        APillar = 0.08f, RoofRail = 0.06f, CPillar = 0.2f, BPillarT = 0.57f,
        RearFrame = new Vector3(0.1f, 0.08f, 0.07f),
        EyeY = 1.42f, EyeBehindRoofFront = 0.24f, Recline = 16f, ColumnAngle = 30f,
        Paint = Color.FromBytes(52, 92, 70),
        Interior = new Color(0.18f, 0.17f, 0.16f), InteriorAccent = new Color(0.42f, 0.38f, 0.32f), Seat = new Color(0.24f, 0.22f, 0.2f),
        Shirt = new Color(0.3f, 0.45f, 0.3f),
        Rim = new Color(0.4f, 0.41f, 0.43f), RimStyle = RimStyle.SixSpoke,
        Details = SuvDetails,
    };

    /// <summary>
    /// The roof covers only t = 0.53 to 0.63, and the rear glass then slopes down to 0.9. With
    /// BPillarT left at NaN there is one side window and one door handle a side. The shoulder knots
    /// at 0.36 and 0.9 match ScreenT and RearT.
    /// </summary>
    public static CarDesign SportsCoupe() => new()
    {
        Preset = CarPresets.SportsCoupe,
        TopCenter = new[] { V(0, 0.55f), V(0.04f, 0.63f), V(0.14f, 0.71f), V(0.36f, 0.81f), V(0.9f, 0.86f), V(0.98f, 0.85f), V(1, 0.78f) },
        TopSide = new[] { V(0, 0.53f), V(0.05f, 0.62f), V(0.16f, 0.73f), V(0.36f, 0.79f), V(0.9f, 0.84f), V(0.98f, 0.83f), V(1, 0.76f) },
        NoseLift = 0.1f, NoseLiftLength = 0.12f, TailLift = 0.1f, TailLiftLength = 0.08f,
        NoseWidth = 0.72f, NoseRound = 0.12f, TailWidth = 0.84f, TailRound = 0.08f,
        WaistHeight = 0.5f, ShoulderHeight = 0.8f, ShoulderIn = 0.95f, TopEdgeIn = 0.84f,
        FlareFront = 0.015f, FlareRear = 0.035f,
        ScreenT = 0.36f, RoofFrontT = 0.53f, RoofBackT = 0.63f, RearT = 0.9f,
        RoofPeakT = 0.56f, RoofFrontDrop = 0.02f, RoofBackDrop = 0.08f, RoofWidth = 0.64f, RoofCrown = 0.04f,
        APillar = 0.05f, CPillar = 0.16f,
        EyeY = 1.0f, EyeBehindRoofFront = 0.2f, Recline = 27f, ColumnAngle = 22f, RearSeats = false,
        Paint = Color.FromBytes(255, 118, 22),
        Interior = new Color(0.08f, 0.08f, 0.09f), InteriorAccent = new Color(0.9f, 0.45f, 0.1f), Seat = new Color(0.1f, 0.1f, 0.11f), Headliner = new Color(0.16f, 0.16f, 0.17f),
        Shirt = new Color(0.2f, 0.22f, 0.26f),
        Rim = new Color(0.24f, 0.25f, 0.27f), RimStyle = RimStyle.Mesh,
        Details = CoupeDetails,
    };

    /// <summary>
    /// The shoulder rises above the centre line over the wheels: at t = 0.2 TopSide is 0.84, while
    /// TopCenter runs from 0.6 at 0.16 to 0.72 at 0.3. The same happens near t = 0.8, where 0.96
    /// stands over a centre line between 0.82 and 0.9. Between those humps the shoulder is straight
    /// from 0.3 to 0.7, under the glass.
    /// </summary>
    public static CarDesign Bolide() => new()
    {
        Preset = CarPresets.Bolide,
        TopCenter = new[] { V(0, 0.42f), V(0.05f, 0.5f), V(0.16f, 0.6f), V(0.3f, 0.72f), V(0.7f, 0.82f), V(0.9f, 0.9f), V(0.98f, 0.92f), V(1, 0.86f) },
        TopSide = new[] { V(0, 0.42f), V(0.06f, 0.54f), V(0.2f, 0.84f), V(0.3f, 0.76f), V(0.7f, 0.8f), V(0.8f, 0.96f), V(0.95f, 0.94f), V(1, 0.86f) },
        SillLift = 0.03f, NoseLift = 0.08f, NoseLiftLength = 0.14f, TailLift = 0.06f, TailLiftLength = 0.06f,
        NoseWidth = 0.62f, NoseRound = 0.14f, TailWidth = 0.92f, TailRound = 0.05f,
        RockerTuck = 0.9f, WaistHeight = 0.4f, ShoulderHeight = 0.8f, ShoulderIn = 0.95f, TopEdgeIn = 0.8f,
        FlareFront = 0.03f, FlareRear = 0.08f,
        ScreenT = 0.305f, RoofFrontT = 0.47f, RoofBackT = 0.56f, RearT = 0.7f,
        RoofFrontDrop = 0.02f, RoofBackDrop = 0.05f, RoofWidth = 0.56f, RoofCrown = 0.04f,
        APillar = 0.05f, CPillar = 0.14f, ScreenFrame = new Vector3(0.05f, 0.045f, 0.05f),
        EyeY = 0.94f, EyeBehindRoofFront = 0.22f, Recline = 30f, ColumnAngle = 18f, RearSeats = false,
        Paint = Color.FromBytes(40, 200, 120),
        Interior = new Color(0.07f, 0.07f, 0.08f), InteriorAccent = new Color(0.1f, 0.7f, 0.4f), Seat = new Color(0.09f, 0.09f, 0.1f), Headliner = new Color(0.14f, 0.14f, 0.15f),
        Shirt = new Color(0.1f, 0.1f, 0.12f),
        Rim = new Color(0.12f, 0.12f, 0.13f), RimStyle = RimStyle.Turbine,
        Details = BolideDetails,
    };

    // ----- details -----

    private static void HatchbackDetails(CarShape s, CarParts p)
    {
        // Front: swept lamps at the corners, a slim grille, a big lower intake with the plate.
        p.OnFront(p.Lamps, new[] { V(0.42f, 0.5f), V(0.7f, 0.49f), V(0.74f, 0.57f), V(0.48f, 0.6f) }, HeadLamp);
        // Reaches about 2 cm past the lens at its ends, so a black surround shows around the lamp.
        p.OnFront(p.Detail, new[] { V(0.4f, 0.48f), V(0.72f, 0.47f), V(0.76f, 0.58f), V(0.46f, 0.62f) }, Black, 0.003f);
        // Shapes that already span the centre line pass pair: false; a mirrored copy would only
        // lie on top of them.
        p.OnFront(p.Detail, Rect(0, 0.52f, 0.62f, 0.07f), Black, pair: false);
        p.OnFront(p.Detail, new[] { V(-0.55f, 0.27f), V(0.55f, 0.27f), V(0.5f, 0.41f), V(-0.5f, 0.41f) }, Plastic, pair: false);
        // Lies inside the intake above (y 0.30 to 0.40 within 0.27 to 0.41). Where pieces overlap,
        // the upper one gets the larger offset, here 0.012, so the two surfaces don't share a
        // plane and flicker.
        p.OnFront(p.Detail, Rect(0, 0.35f, 0.42f, 0.1f), Plate, 0.012f, pair: false);
        // The front and rear shapes are given for the +x side only; Indicators mirrors them for
        // the left.
        Indicators(p, front: Rect(0.64f, 0.45f, 0.1f, 0.035f), rear: Rect(0.66f, 0.7f, 0.12f, 0.05f), repeaterT: 0.3f, repeaterY: 0.8f);
        // Tail: tall lamps at the corners beside the hatch, a bumper and the plate.
        p.AddTailLamp(new[] { V(0.54f, 0.62f), V(0.72f, 0.62f), V(0.74f, 0.88f), V(0.6f, 0.9f) });
        p.AddReverseLamp(Rect(0.66f, 0.64f, 0.1f, 0.04f));
        p.OnRear(p.Detail, Rect(0, 0.36f, 1.46f, 0.14f), Plastic, pair: false);
        p.OnRear(p.Detail, Rect(0, 0.58f, 0.42f, 0.11f), Plate, pair: false);
        Handles(p, 0.42f, 0.64f, 0.78f);
        SideRubbing(p, 0.14f, 0.86f, 0.5f, 0.04f);
        Mirrors(p, 0.13f);
        Antenna(p, 0.85f, 0.25f);
        // With single set, x is used as it stands, so the one pipe sits 45 cm to the −x side.
        Exhaust(p, -0.45f, 0.3f, 0.035f, single: true);
    }

    private static void SedanDetails(CarShape s, CarParts p)
    {
        p.OnFront(p.Lamps, new[] { V(0.46f, 0.56f), V(0.78f, 0.54f), V(0.82f, 0.62f), V(0.5f, 0.64f) }, HeadLamp);
        // A small bright element on top of the lens, raised to 0.009 so that the lens doesn't
        // cover it.
        p.OnFront(p.Lamps, Rect(0.56f, 0.59f, 0.07f, 0.03f), LampInner, 0.009f);
        // Chrome-framed grille with bars.
        p.OnFront(p.Detail, new[] { V(-0.42f, 0.5f), V(0.42f, 0.5f), V(0.44f, 0.64f), V(-0.44f, 0.64f) }, Chrome, pair: false);
        // Inset 3 cm at the sides and 2 cm at top and bottom from the chrome shape before it; the
        // strip left uncovered is the frame.
        p.OnFront(p.Detail, new[] { V(-0.39f, 0.52f), V(0.39f, 0.52f), V(0.41f, 0.62f), V(-0.41f, 0.62f) }, Black, 0.009f, pair: false);
        // Bars at y = 0.54, 0.57 and 0.60, inside the black field from 0.52 to 0.62. Their offset
        // of 0.012 puts them over the field's 0.009.
        for (int i = 0; i < 3; i++) p.OnFront(p.Detail, Rect(0, 0.54f + 0.03f * i, 0.78f, 0.008f), Chrome, 0.012f, pair: false);
        p.OnFront(p.Detail, new[] { V(-0.6f, 0.26f), V(0.6f, 0.26f), V(0.55f, 0.36f), V(-0.55f, 0.36f) }, Plastic, pair: false);
        p.OnFront(p.Detail, Rect(0.66f, 0.32f, 0.14f, 0.05f), Plastic);
        p.OnFront(p.Detail, Rect(0, 0.42f, 0.46f, 0.11f), Plate, 0.012f, pair: false);
        Indicators(p, front: Rect(0.8f, 0.5f, 0.06f, 0.05f), rear: Rect(0.55f, 0.76f, 0.12f, 0.05f), repeaterT: 0.29f, repeaterY: 0.78f);
        // Tail: wide lamps across the corners, a chrome strip between them, the plate on the lid.
        p.AddTailLamp(new[] { V(0.42f, 0.72f), V(0.8f, 0.7f), V(0.82f, 0.8f), V(0.44f, 0.82f) });
        // The inner segment of each cluster is the reverse lamp.
        p.AddReverseLamp(Rect(0.48f, 0.76f, 0.08f, 0.06f));
        p.OnRear(p.Detail, Rect(0, 0.77f, 0.8f, 0.025f), Chrome, pair: false);
        p.OnRear(p.Detail, Rect(0, 0.62f, 0.46f, 0.11f), Plate, pair: false);
        p.OnRear(p.Detail, Rect(0, 0.32f, 1.6f, 0.1f), Plastic, pair: false);
        // Trunk lid and hood shut lines.
        p.OnTop(p.Detail, Rect(0, s.Z(0.88f), 1.3f, 0.012f), Black);
        Handles(p, 0.43f, 0.62f, 0.74f);
        // Passes Chrome to replace the helper's default Plastic; at 2.5 cm high the strip runs
        // from y = 0.5075 to 0.5325.
        SideRubbing(p, 0.12f, 0.88f, 0.52f, 0.025f, Chrome);
        Mirrors(p, 0.14f);
        Antenna(p, 0.86f, 0.2f);
        Exhaust(p, -0.55f, 0.26f, 0.04f, single: false);
    }

    private static void MuscleDetails(CarShape s, CarParts p)
    {
        // A full-width black grille with twin round lamps each side.
        p.OnFront(p.Detail, new[] { V(-0.9f, 0.5f), V(0.9f, 0.5f), V(0.9f, 0.72f), V(-0.9f, 0.72f) }, Black, pair: false);
        // Lamps sit at offset 0.01 and the chrome discs below at 0.008. The discs are 1.5 cm
        // larger in radius, so only a chrome ring shows round each lamp.
        p.OnFront(p.Lamps, Round(0.74f, 0.61f, 0.075f), HeadLamp, 0.01f);
        p.OnFront(p.Lamps, Round(0.55f, 0.61f, 0.065f), HeadLamp, 0.01f);
        p.OnFront(p.Detail, Round(0.74f, 0.61f, 0.09f), Chrome, 0.008f);
        p.OnFront(p.Detail, Round(0.55f, 0.61f, 0.08f), Chrome, 0.008f);
        // Four bars at y = 0.54 to 0.66 in steps of 0.04. They end at x = ±0.35, clear of the
        // inner chrome rings, which begin at 0.55 − 0.08 = 0.47.
        for (int i = 0; i < 4; i++) p.OnFront(p.Detail, Rect(0, 0.54f + 0.04f * i, 0.7f, 0.012f), DarkGrey, 0.01f, pair: false);
        // Chrome bumper with the plate.
        p.OnFront(p.Detail, new[] { V(-0.93f, 0.36f), V(0.93f, 0.36f), V(0.93f, 0.47f), V(-0.93f, 0.47f) }, Chrome, pair: false);
        p.OnFront(p.Detail, Rect(0, 0.29f, 0.5f, 0.1f), Plate, 0.012f, pair: false);
        Indicators(p, front: Rect(0.66f, 0.42f, 0.14f, 0.04f), rear: Rect(0.24f, 0.74f, 0.1f, 0.07f), repeaterT: 0.31f, repeaterY: 0.74f);
        // Hood scoop: a raised box with a black mouth.
        p.Paint.AddBox(new Vector3(0, s.TopPoint(new Vector2(0, s.Z(0.24f))).Y + 0.035f, s.Z(0.24f)), new Vector3(0.5f, 0.08f, 0.55f), Color.White);
        // The scoop is 0.55 long, so its front face is 0.275 ahead of its centre. The extra
        // millimetre, and the plate's own thickness of 1 cm, keep the black mouth in front of that
        // face. Change this number together with the scoop's length.
        var mouthZ = s.Z(0.24f) - 0.276f;
        // Hood height on the centre line under the scoop. The scoop spans y0 − 0.005 to y0 +
        // 0.075, sunk 5 mm so no gap opens at its foot, and the mouth spans y0 + 0.015 to y0 +
        // 0.065 within it.
        var y0 = s.TopPoint(new Vector2(0, s.Z(0.24f))).Y;
        p.Detail.AddBox(new Vector3(0, y0 + 0.04f, mouthZ), new Vector3(0.42f, 0.05f, 0.01f), Black);
        // A black tail panel with three lamps a side, chrome bumper, ducktail lip.
        p.OnRear(p.Detail, new[] { V(-0.9f, 0.64f), V(0.9f, 0.64f), V(0.9f, 0.84f), V(-0.9f, 0.84f) }, Black, pair: false);
        // Lamp centres at x = 0.36, 0.54 and 0.72; at 0.15 wide they leave 3 cm of black panel
        // between them. The outer edge, 0.795, stays inside the panel's 0.9.
        for (int i = 0; i < 3; i++) p.AddTailLamp(Rect(0.36f + 0.18f * i, 0.74f, 0.15f, 0.14f), 0.01f);
        p.OnRear(p.Detail, new[] { V(-0.93f, 0.4f), V(0.93f, 0.4f), V(0.93f, 0.52f), V(-0.93f, 0.52f) }, Chrome, pair: false);
        // Reverse lamps set into the bumper.
        p.AddReverseLamp(Rect(0.62f, 0.46f, 0.16f, 0.06f));
        p.OnRear(p.Detail, Rect(0, 0.58f, 0.46f, 0.1f), Plate, pair: false);
        // Half the lip's 4 cm height is added to the deck height, so its lower face rests on the
        // deck at the centre line. The box is given white, not the design's Paint, like the other
        // pieces put into the paint builders here.
        p.Paint.AddBox(new Vector3(0, s.TopPoint(new Vector2(0, s.Z(0.985f))).Y + 0.02f, s.Z(0.985f)), new Vector3(1.6f, 0.04f, 0.08f), Color.White);
        // Hood pins and side scallops.
        p.OnTop(p.Detail, Round(0.5f, s.Z(0.06f), 0.018f, 8), Chrome, 0.006f, pair: true);
        // Flank shapes take z first, so the stations go through s.Z while the heights stay in
        // metres.
        p.OnSides(p.Detail, new[] { V(s.Z(0.58f), 0.52f), V(s.Z(0.66f), 0.5f), V(s.Z(0.67f), 0.58f), V(s.Z(0.6f), 0.6f) }, Black);
        // The second station is only 0.03 behind the first and this car has no B pillar, so a
        // single handle appears on each side.
        Handles(p, 0.52f, 0.55f, 0.76f);
        Mirrors(p, 0.1f);
        // Gives four pipes, two a side, at x = ±0.6 and ±0.492: the second is 2.4 × 0.045 = 0.108
        // closer to the middle.
        Exhaust(p, -0.6f, 0.25f, 0.045f, single: false, quad: false, both: true);
    }

    private static void SuvDetails(CarShape s, CarParts p)
    {
        // Tall lamps, a big chrome-framed grille, a skid plate.
        p.OnFront(p.Detail, new[] { V(0.5f, 0.76f), V(0.86f, 0.74f), V(0.88f, 0.94f), V(0.52f, 0.95f) }, Black, 0.004f);
        // The lens is inset about 2 to 3 cm from the black shape before it, which stays visible as
        // a bezel.
        p.OnFront(p.Lamps, new[] { V(0.53f, 0.78f), V(0.84f, 0.76f), V(0.86f, 0.92f), V(0.55f, 0.93f) }, HeadLamp);
        p.OnFront(p.Lamps, Round(0.64f, 0.85f, 0.055f, 10), LampInner, 0.01f);
        p.OnFront(p.Detail, new[] { V(-0.46f, 0.6f), V(0.46f, 0.6f), V(0.48f, 0.95f), V(-0.48f, 0.95f) }, Chrome, pair: false);
        p.OnFront(p.Detail, new[] { V(-0.42f, 0.63f), V(0.42f, 0.63f), V(0.44f, 0.92f), V(-0.44f, 0.92f) }, Black, 0.009f, pair: false);
        // Bars at y = 0.67, 0.74, 0.81 and 0.88, within the black field from 0.63 to 0.92 and
        // raised over it (0.013 against 0.009).
        for (int i = 0; i < 4; i++) p.OnFront(p.Detail, Rect(0, 0.67f + 0.07f * i, 0.86f, 0.02f), Chrome, 0.013f, pair: false);
        p.OnFront(p.Detail, new[] { V(-0.95f, 0.36f), V(0.95f, 0.36f), V(0.95f, 0.56f), V(-0.95f, 0.56f) }, Plastic, pair: false);
        p.OnFront(p.Detail, new[] { V(-0.5f, 0.36f), V(0.5f, 0.36f), V(0.44f, 0.46f), V(-0.44f, 0.46f) }, Steel, 0.01f, pair: false);
        p.OnFront(p.Detail, Round(0.72f, 0.48f, 0.04f, 10), LampInner, 0.01f);
        p.OnFront(p.Detail, Rect(0, 0.52f, 0.46f, 0.1f), Plate, 0.014f, pair: false);
        Indicators(p, front: Rect(0.7f, 0.69f, 0.14f, 0.04f), rear: Rect(0.8f, 1.0f, 0.1f, 0.05f), repeaterT: 0.28f, repeaterY: 0.96f);
        // Tall tail lamps beside the tailgate.
        p.AddTailLamp(new[] { V(0.7f, 0.72f), V(0.87f, 0.72f), V(0.87f, 1.06f), V(0.72f, 1.06f) });
        p.AddReverseLamp(Rect(0.8f, 0.92f, 0.1f, 0.05f));
        p.OnRear(p.Detail, new[] { V(-0.95f, 0.38f), V(0.95f, 0.38f), V(0.95f, 0.6f), V(-0.95f, 0.6f) }, Plastic, pair: false);
        p.OnRear(p.Detail, Rect(0, 0.44f, 0.8f, 0.08f), Steel, 0.01f, pair: false);
        p.OnRear(p.Detail, Rect(0, 0.8f, 0.46f, 0.11f), Plate, pair: false);
        // Black cladding along the sills and round the arches.
        p.OnSides(p.Detail, new[] { V(s.AxleZ(0) + 0.47f, s.Bottom(0) + 0.005f), V(s.AxleZ(1) - 0.47f, s.Bottom(0) + 0.005f), V(s.AxleZ(1) - 0.47f, s.Bottom(0) + 0.2f), V(s.AxleZ(0) + 0.47f, s.Bottom(0) + 0.2f) }, Plastic);
        // Axle 0 is the front one and axle 1 the rear. The sill cladding above stops 0.47 m from
        // each axle centre, a fixed distance, so check that joint when the wheel or arch size
        // changes.
        for (int a = 0; a < 2; a++) ArchTrim(p, s, a, 0.08f, Plastic);
        Handles(p, 0.42f, 0.64f, 0.96f);
        Mirrors(p, 0.16f, 1.2f);
        // Roof rails.
        foreach (int side in new[] { -1, 1 })
        {
            // The rail starts 10 cm behind the roof's front edge and stops 6 cm before its back
            // edge.
            float z0 = s.RoofFrontZ + 0.1f, z1 = s.RoofBackZ - 0.06f;
            // The roof edge is sampled once, at the rail's middle, because the rail is one
            // straight box; it stands 6 cm inside that edge.
            float x = side * (s.RoofEdgeX((z0 + z1) * 0.5f) - 0.06f);
            // Adds 0.3 of the crown, here 0.3 × 0.03 = 9 mm, since the roof bulges upward from its
            // edge toward the middle.
            float y = s.RoofEdgeY((z0 + z1) * 0.5f) + s.D.RoofCrown * 0.3f;
            // The rail fills y + 0.045 to y + 0.075. The feet below reach from y to y + 0.06, so
            // they overlap it by 1.5 cm and no gap shows.
            p.ExtDetail.AddBox(new Vector3(x, y + 0.06f, (z0 + z1) * 0.5f), new Vector3(0.04f, 0.03f, z1 - z0), DarkGrey);
            // Three feet: near both ends and in the middle.
            foreach (float z in new[] { z0 + 0.05f, (z0 + z1) * 0.5f, z1 - 0.05f })
                p.ExtDetail.AddBox(new Vector3(x, y + 0.03f, z), new Vector3(0.05f, 0.06f, 0.08f), Black);
        }
        // Spare wheel on the tailgate.
        float zt = -s.Front + 0.02f;
        // A quarter turn about x lays the cylinder's axis along the car, so its flat face looks
        // backward.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The centre is half the 0.22 thickness behind zt, so the near face sits at zt, 2 cm clear
        // of the tail.
        p.ExtDetail.Add(MeshFactory.Cylinder(0.36f, 0.22f, 20), new Vector3(0, 0.92f, zt + 0.11f), rot, Vector3.One, Black);
        // The painted cover has a smaller radius but is 1 cm thicker. Its centre at zt + 0.115
        // starts it at zt as well, so it stands 1 cm out from the black tyre at the back.
        p.ExtPaint.Add(MeshFactory.Cylinder(0.3f, 0.23f, 20), new Vector3(0, 0.92f, zt + 0.115f), rot, Vector3.One, Color.White);
        Exhaust(p, -0.6f, 0.34f, 0.04f, single: true);
    }

    private static void CoupeDetails(CarShape s, CarParts p)
    {
        // Slim angular lamps, a wide low intake with a splitter, vents behind the front wheels.
        p.OnFront(p.Lamps, new[] { V(0.36f, 0.49f), V(0.66f, 0.47f), V(0.8f, 0.55f), V(0.44f, 0.57f) }, HeadLamp);
        p.OnFront(p.Detail, new[] { V(0.34f, 0.47f), V(0.68f, 0.45f), V(0.83f, 0.555f), V(0.42f, 0.585f) }, Black, 0.003f);
        p.OnFront(p.Detail, new[] { V(-0.7f, 0.26f), V(0.7f, 0.26f), V(0.62f, 0.42f), V(-0.62f, 0.42f) }, Black, pair: false);
        p.OnFront(p.Detail, new[] { V(-0.3f, 0.44f), V(0.3f, 0.44f), V(0.24f, 0.5f), V(-0.24f, 0.5f) }, Black, pair: false);
        // The splitter hangs under the nose: it begins 4 cm behind the front end, runs to 28 cm,
        // and its lower face is 7.5 mm below the underside there.
        p.Detail.AddBox(new Vector3(0, s.Bottom(s.Front) + 0.005f, s.Front + 0.16f), new Vector3(1.15f, 0.025f, 0.24f), Black);
        Indicators(p, front: Rect(0.72f, 0.45f, 0.1f, 0.03f), rear: Rect(0.3f, 0.74f, 0.12f, 0.03f), repeaterT: 0.31f, repeaterY: 0.7f);
        // Tail: slim lamps joined by a light bar, a diffuser, twin exhausts.
        p.AddTailLamp(new[] { V(0.46f, 0.69f), V(0.8f, 0.68f), V(0.8f, 0.74f), V(0.5f, 0.77f) });
        // Half of 0.92 is 0.46, the x of the lamps' innermost corner, so a new lamp shape needs a
        // new bar width.
        p.AddTailLamp(Rect(0, 0.74f, 0.92f, 0.025f), pair: false);
        p.OnRear(p.Detail, new[] { V(-0.62f, 0.24f), V(0.62f, 0.24f), V(0.56f, 0.4f), V(-0.56f, 0.4f) }, Black, pair: false);
        // Reverse lamps low in the diffuser.
        p.AddReverseLamp(Rect(0.49f, 0.35f, 0.1f, 0.04f));
        p.OnRear(p.Detail, Rect(0, 0.56f, 0.44f, 0.1f), Plate, pair: false);
        p.Paint.AddBox(new Vector3(0, s.TopPoint(new Vector2(0, s.Z(0.975f))).Y + 0.02f, s.Z(0.975f)), new Vector3(1.3f, 0.025f, 0.1f), Color.White);
        p.OnSides(p.Detail, new[] { V(s.AxleZ(0) + 0.46f, 0.5f), V(s.AxleZ(0) + 0.66f, 0.52f), V(s.AxleZ(0) + 0.62f, 0.6f), V(s.AxleZ(0) + 0.46f, 0.58f) }, Black);
        // Points are (x, z) on the hood, drawn at +x and, through pair: true, on the other side as
        // well.
        p.OnTop(p.Detail, new[] { V(0.16f, s.Z(0.16f)), V(0.3f, s.Z(0.16f)), V(0.3f, s.Z(0.22f)), V(0.16f, s.Z(0.2f)) }, Black, 0.005f, pair: true);
        Handles(p, 0.55f, 0.55f, 0.73f);
        Mirrors(p, 0.12f, 0.9f);
        Exhaust(p, -0.32f, 0.3f, 0.045f, single: false);
    }

    private static void BolideDetails(CarShape s, CarParts p)
    {
        // Slit lamps, three big intakes, a splitter.
        p.OnFront(p.Lamps, new[] { V(0.42f, 0.5f), V(0.7f, 0.52f), V(0.8f, 0.58f), V(0.52f, 0.56f) }, HeadLamp);
        p.OnFront(p.Detail, new[] { V(0.4f, 0.48f), V(0.72f, 0.5f), V(0.84f, 0.59f), V(0.5f, 0.58f) }, Black, 0.003f);
        p.OnFront(p.Detail, new[] { V(-0.3f, 0.2f), V(0.3f, 0.2f), V(0.26f, 0.36f), V(-0.26f, 0.36f) }, Black, pair: false);
        p.OnFront(p.Detail, new[] { V(0.44f, 0.2f), V(0.86f, 0.2f), V(0.8f, 0.4f), V(0.5f, 0.38f) }, Black);
        // Like a shelf under the nose, from 7 cm to 37 cm behind the front end. The height comes
        // from s.Bottom at the nose, so it follows NoseLift and SillLift.
        p.Detail.AddBox(new Vector3(0, s.Bottom(s.Front) + 0.005f, s.Front + 0.22f), new Vector3(1.3f, 0.025f, 0.3f), Black);
        Indicators(p, front: Rect(0.7f, 0.47f, 0.14f, 0.025f), rear: Rect(0.88f, 0.7f, 0.08f, 0.05f), repeaterT: 0.32f, repeaterY: 0.6f);
        // Big intakes in the flanks before the rear wheels, louvres on the engine cover.
        p.OnSides(p.Detail, new[] { V(s.AxleZ(1) - 0.95f, 0.52f), V(s.AxleZ(1) - 0.48f, 0.4f), V(s.AxleZ(1) - 0.46f, 0.66f), V(s.AxleZ(1) - 0.9f, 0.66f) }, Black);
        // Five louvres at t = 0.76, 0.795, 0.83, 0.865 and 0.9, behind the rear glass, which ends
        // at 0.7. The spacing follows the car's length, while each louvre stays 1.8 cm deep.
        for (int i = 0; i < 5; i++)
        {
            float z = s.Z(0.76f + 0.035f * i);
            p.OnTop(p.Detail, new[] { V(-0.4f, z), V(0.4f, z), V(0.4f, z + 0.018f), V(-0.4f, z + 0.018f) }, Black);
        }
        // A full-width light bar, round lamps, a deep diffuser with fins, four pipes in the middle.
        p.AddTailLamp(Rect(0, 0.8f, 1.7f, 0.03f), pair: false);
        p.AddTailLamp(Round(0.7f, 0.7f, 0.05f, 10), 0.008f);
        p.AddTailLamp(Round(0.55f, 0.7f, 0.05f, 10), 0.008f);
        p.AddReverseLamp(Round(0.4f, 0.7f, 0.04f, 10), 0.011f);
        // This backing for the round lamps comes after them, but its offset of 0.004 is below
        // their 0.008 and 0.011, so it stays behind. It spans y 0.64 to 0.76 and the larger lamps
        // 0.65 to 0.75.
        p.OnRear(p.Detail, new[] { V(-0.95f, 0.64f), V(0.95f, 0.64f), V(0.95f, 0.76f), V(-0.95f, 0.76f) }, Black, 0.004f, pair: false);
        p.OnRear(p.Detail, new[] { V(-0.9f, 0.2f), V(0.9f, 0.2f), V(0.8f, 0.46f), V(-0.8f, 0.46f) }, Black, pair: false);
        float tail = -s.Front;
        // Five fins at x = −0.6, −0.3, 0, 0.3 and 0.6. They rise 16 cm from the underside at the
        // tail and stick out 5 cm behind it (centre 0.12 forward, half length 0.17). The pipes at
        // ±0.11 and ±0.23 fit between them.
        for (int i = -2; i <= 2; i++)
            p.Detail.AddBox(new Vector3(i * 0.3f, s.Bottom(tail) + 0.08f, tail - 0.12f), new Vector3(0.015f, 0.16f, 0.34f), DarkGrey);
        p.OnRear(p.Detail, Rect(0, 0.54f, 0.44f, 0.1f), Plate, pair: false);
        p.Paint.AddBox(new Vector3(0, s.TopPoint(new Vector2(0, s.Z(0.985f))).Y + 0.03f, s.Z(0.985f)), new Vector3(1.7f, 0.03f, 0.1f), Color.White);
        Mirrors(p, 0.08f, 0.8f);
        // Quad places pipes at x = ±0.11 and ±0.23.
        Exhaust(p, -0.11f, 0.33f, 0.045f, single: false, quad: true);
    }

    // ----- shared detail pieces -----

    /// <summary>Amber lenses (always there) and their lit copies (shown while the indicators blink), front, rear and on the fenders.</summary>
    private static void Indicators(CarParts p, Vector2[] front, Vector2[] rear, float repeaterT, float repeaterY)
    {
        var s = p.Shape;
        // Front and rear lenses need one call each, as OnFront and OnRear also draw the mirrored
        // copy. The lit copies below can't use that, because left and right go into separate
        // builders so that one side can blink alone.
        p.OnFront(p.Detail, front, Amber, 0.008f);
        p.OnRear(p.Detail, rear, Amber, 0.009f);
        // A flank shape in (z, y) is the same for both sides, so the left copy below needs no
        // MirrorX; RightMap and LeftMap choose the side.
        var side = Rect(s.Z(repeaterT), repeaterY, 0.1f, 0.03f);
        p.OnSides(p.Detail, side, Amber, 0.004f);
        // Right lamps on +x, left lamps on −x.
        CarMeshKit.MappedPolygon(p.IndicatorRight, front, p.FrontMap, -Vector3.UnitZ, AmberLit, 0.012f);
        // The lit copies lie 4 mm further out than their lenses (0.012 over 0.008, 0.013 over
        // 0.009, 0.008 over 0.004), so they cover the lens when shown. Raise both numbers of a
        // pair together.
        CarMeshKit.MappedPolygon(p.IndicatorLeft, MirrorX(front), p.FrontMap, -Vector3.UnitZ, AmberLit, 0.012f);
        CarMeshKit.MappedPolygon(p.IndicatorRight, rear, p.RearMap, Vector3.UnitZ, AmberLit, 0.013f);
        CarMeshKit.MappedPolygon(p.IndicatorLeft, MirrorX(rear), p.RearMap, Vector3.UnitZ, AmberLit, 0.013f);
        CarMeshKit.MappedPolygon(p.IndicatorRight, side, p.RightMap, Vector3.UnitX, AmberLit, 0.008f);
        CarMeshKit.MappedPolygon(p.IndicatorLeft, side, p.LeftMap, -Vector3.UnitX, AmberLit, 0.008f);
    }

    /// <summary>Door handles at stations t0 (and t1 when the car has rear doors), at height y.</summary>
    private static void Handles(CarParts p, float t0, float t1, float y)
    {
        var s = p.Shape;
        p.OnSides(p.Detail, Rect(s.Z(t0), y, 0.14f, 0.03f), Chrome, 0.008f);
        // A rear handle needs both a B pillar and a second station more than 0.1 behind the first.
        // With 0.42 and 0.64 on a car with a pillar it is drawn; with NaN for the pillar it is
        // not, whatever t1 is.
        if (!float.IsNaN(s.D.BPillarT) && t1 > t0 + 0.1f) p.OnSides(p.Detail, Rect(s.Z(t1), y, 0.14f, 0.03f), Chrome, 0.008f);
    }

    /// <summary>
    /// Draws a strip of height h centred on y along both flanks, in Plastic unless a colour is
    /// given. The stations are only wishes: the strip is cut back to stay between the wheels, so t0
    /// must be the front one and the wheelbase must leave room between the arches.
    /// </summary>
    private static void SideRubbing(CarParts p, float t0, float t1, float y, float h, Color? color = null)
    {
        var s = p.Shape;
        // z grows toward the tail, so z0 is the front end and can only be pushed back, and z1 the
        // rear end and can only be pulled forward. Both stop 4 cm short of the arch.
        float z0 = s.Z(t0), z1 = s.Z(t1);
        // Only between the wheel arches.
        z0 = MathF.Max(z0, s.AxleZ(0) + s.ArchRadius(0) + 0.04f);
        z1 = MathF.Min(z1, s.AxleZ(1) - s.ArchRadius(1) - 0.04f);
        p.OnSides(p.Detail, new[] { V(z0, y - h * 0.5f), V(z1, y - h * 0.5f), V(z1, y + h * 0.5f), V(z0, y + h * 0.5f) }, color ?? Plastic, 0.007f);
    }

    /// <summary>Exterior mirrors at the foot of the A pillars: painted housing, black arm, glass facing back.</summary>
    private static void Mirrors(CarParts p, float size, float scale = 1f)
    {
        var s = p.Shape;
        // 16 cm behind the foot of the windscreen; s.Belt then gives the point on the body's edge
        // there, from which the other positions follow.
        float z = s.ScreenZ + 0.16f;
        var belt = s.Belt(z);
        // Scale moves the housing away from the belt without resizing it, while size sets its
        // dimensions. With scale 1.2 it sits 12 cm out and 9.6 cm up instead of 10 and 8.
        var housing = new Vector3(belt.X + 0.1f * scale, belt.Y + 0.08f * scale, z);
        // About 10 degrees, turning the glass of the +x mirror in toward the cabin. Pair makes the
        // other side from the same description.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.18f);
        Pair(p.ExtPaint, b =>
        {
            b.AddBox(housing, new Vector3(size * 1.4f, size * 0.85f, size * 0.7f), Color.White, yaw);
            // A slightly smaller box, shifted 2 cm toward the nose, pokes out of the first one and
            // gives the housing a stepped front.
            b.AddBox(housing + new Vector3(0.01f, 0, -0.02f), new Vector3(size * 1.3f, size * 0.75f, size * 0.6f), Color.White, yaw);
        });
        Pair(p.ExtDetail, b =>
        {
            // The housing's back face is 0.35 × size from its centre, so 0.36 puts the thin glass
            // just outside it. The offset is turned by the same yaw, or the glass would slide
            // sideways off the face.
            b.AddBox(housing + Vector3.Transform(new Vector3(0, 0, size * 0.36f), yaw), new Vector3(size * 1.25f, size * 0.7f, 0.01f), new Color(0.5f, 0.56f, 0.62f), yaw);
            // Both ends of the arm are buried, 3 cm inside the belt and within the housing (0.5 ×
            // size against a half width of 0.7 × size), so no gap shows at either joint.
            CarMeshKit.Beam(b, new Vector3(belt.X - 0.03f, belt.Y + 0.01f, z), housing - new Vector3(size * 0.5f, 0.02f, 0), 0.035f, 0.05f, Black);
        });
    }

    private static void Antenna(CarParts p, float t, float length)
    {
        var s = p.Shape;
        float z = s.Z(t);
        // The station may lie behind the roof, so z is capped at its back edge before the height
        // is read. With t = 0.86 and a roof ending at 0.72, the height comes from 0.72.
        float y = s.RoofEdgeY(MathF.Min(z, s.RoofBackZ)) + s.D.RoofCrown;
        // Keeps the foot at least 6 cm ahead of the roof's back edge, so that its 8 cm base stays
        // on the roof.
        var baseP = new Vector3(0, y, MathF.Min(z, s.RoofBackZ - 0.06f));
        p.ExtDetail.AddBox(baseP + new Vector3(0, 0.015f, 0), new Vector3(0.04f, 0.03f, 0.08f), Black);
        // The mast leans back: for length 0.25 its tip is 0.25 up and 0.1125 behind the foot,
        // about 24 degrees from upright. Length is thus the height gained, not the length of the
        // mast.
        CarMeshKit.Limb(p.ExtDetail, baseP, baseP + new Vector3(0, length, length * 0.45f), 0.004f, Black, 4);
    }

    /// <summary>Exhaust pipes under the tail: one, a pair (at ±x), a pair each side, or four in the middle.</summary>
    private static void Exhaust(CarParts p, float x, float y, float radius, bool single, bool quad = false, bool both = false)
    {
        var s = p.Shape;
        float tail = -s.Front;
        // One pipe is a chrome tube with a narrower black one inside it. The black tube is shifted
        // 4 mm backward so its end shows in front of the chrome end as a dark bore; at radius
        // 0.045 the chrome ring left is about 1.3 cm wide.
        void Tip(float px)
        {
            var c = new Vector3(px, y, tail - 0.04f);
            TubeZ(p.ExtDetail, c, radius, 0.26f, Chrome);
            TubeZ(p.ExtDetail, c + new Vector3(0, 0, 0.004f), radius * 0.72f, 0.26f, Black);
        }
        // The flags are tested in this order, so single wins over quad and quad over both. Pass x
        // negative: with quad the second pair then lies 12 cm further out, and with both the
        // second pipe lies 2.4 radii further in. A positive x would reverse these.
        if (single) Tip(x);
        else if (quad) { Tip(x); Tip(-x); Tip(x - 0.12f); Tip(-x + 0.12f); }
        else if (both) { Tip(x); Tip(x + radius * 2.4f); Tip(-x); Tip(-x - radius * 2.4f); }
        else { Tip(x); Tip(-x); }
    }

    /// <summary>A black moulding round wheel arch <paramref name="axle"/>, on both sides.</summary>
    private static void ArchTrim(CarParts p, CarShape s, int axle, float width, Color color)
    {
        // The wheel's radius doubles as the height of its centre, as the wheel stands on the
        // ground at y = 0.
        float ra = s.ArchRadius(axle), r = s.P.WheelRadius, za = s.AxleZ(axle);
        // Ten flat segments of 18 degrees cover the half circle over the wheel; more segments make
        // a smoother edge and more triangles.
        const int n = 10;
        for (int side = -1; side <= 1; side += 2)
        {
            var b = p.Detail;
            for (int k = 0; k < n; k++)
            {
                float a0 = MathF.PI * k / n, a1 = MathF.PI * (k + 1) / n;
                // Gives a point on the arch. Angle 0 is the front end at axle height, π/2 the top
                // and π the rear end. The body's half width is read at each point's own z, so the
                // trim follows flares and the taper of the body, and side mirrors the result.
                Vector3 At(float a, float rad, float dx)
                {
                    float z = za - rad * MathF.Cos(a);
                    float y = r + rad * MathF.Sin(a);
                    float x = s.HalfWidth(z) * 0.99f + dx;
                    return new Vector3(side * x, y, z);
                }
                var o0 = At(a0, ra + width, 0.01f);
                var o1 = At(a1, ra + width, 0.01f);
                // The inner edge stands 1.5 cm further out than the outer one (0.025 against
                // 0.01), so the moulding swells toward the wheel. Neighbouring segments compute
                // the same end points and so join without gaps.
                var i0 = At(a0, ra, 0.025f);
                var i1 = At(a1, ra, 0.025f);
                var quad = new[] { i0, i1, o1, o0 };
                // The direction passed along points out from the car and tilts up a little, most
                // at the top of the arch, where the sine is largest.
                CarMeshKit.Polygon(b, quad, new Vector3(side, 0.2f * MathF.Sin((a0 + a1) * 0.5f), 0), color);
                // The lip's edge, facing down into the arch.
                var lip = new[] { i0, i1, i1 - new Vector3(side * 0.04f, 0, 0), i0 - new Vector3(side * 0.04f, 0, 0) };
                // The lip faces the wheel centre from the segment's middle angle: straight down at
                // the top (π/2), and almost straight back toward the axle near the front end,
                // where the angle is close to 0.
                var mid = (a0 + a1) * 0.5f;
                CarMeshKit.Polygon(b, lip, new Vector3(0, -MathF.Sin(mid), MathF.Cos(mid)), color);
            }
        }
    }
}
