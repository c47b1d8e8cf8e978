using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Missions;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City.Levels;

/// <summary>
/// Where a level lies: the car's start on the ground and the way it faces there. A level is laid out in metres to the
/// right of and ahead of its start, so it can be moved as a whole.
/// </summary>
public readonly record struct LevelFrame(Vector3 Origin, Vector3 Facing)
{
    /// <summary>A level starting at (x, z) on the road surface, facing <paramref name="facing"/>.</summary>
    public static LevelFrame At(float x, float z, Vector3 facing) => new(new Vector3(x, RoadBuilders.SurfaceY, z), RoadBuilders.Flat(facing));

    public Vector3 Right => new(-Facing.Z, 0f, Facing.X);

    /// <summary>The point <paramref name="right"/> metres to the right of the start and <paramref name="ahead"/> ahead of it, at <paramref name="up"/> over the start's height.</summary>
    public Vector3 At(float right, float ahead, float up = 0f) => Origin + Right * right + Facing * ahead + new Vector3(0f, up, 0f);

    /// <summary>A horizontal direction given in the level's right/ahead terms.</summary>
    public Vector3 Dir(float right, float ahead) => RoadBuilders.Flat(Right * right + Facing * ahead);

    /// <summary>A bay on level ground at (<paramref name="right"/>, <paramref name="ahead"/>) whose way in points along (<paramref name="inRight"/>, <paramref name="inAhead"/>).</summary>
    public BayPose Bay(float right, float ahead, float inRight, float inAhead) => BayPose.Level(At(right, ahead), Dir(inRight, inAhead));
}

/// <summary>One parking level: what it is called in the logs, where it lies, and what it builds (returning its bay).</summary>
public sealed record ParkingLevelPlan(string Name, LevelFrame Frame, Func<AreaBuilder, LevelFrame, BayObjects> Build);

/// <summary>
/// The city's parking levels, in level order and rising in difficulty: first the ones driven forwards, then the ones
/// reversed into. Each is a hidden level object holding its own scenery (merged into one mesh per surface, a few
/// draws), colliders, cones and the bay; only the selected one is shown, and the free-drive extras are hidden while
/// it runs, so the kerbside levels can use the kerbs the extras' parked cars line and the open lot the apron's drift
/// ring.
/// </summary>
public static class ParkingLevels
{
    /// <summary>The levels, in level order.</summary>
    public static IReadOnlyList<ParkingLevelPlan> Plans { get; } = new ParkingLevelPlan[]
    {
        // 1. The apron's open east end: a wide bay straight ahead.
        new("ParkingLevel_OpenLot", LevelFrame.At(150f, 382f, -Vector3.UnitZ), OpenLot),
        // 2. The apron by the hangars: turn off the aisle into an empty stall.
        new("ParkingLevel_TurnIn", LevelFrame.At(-130f, 385f, -Vector3.UnitZ), TurnIn),
        // 3. The port yard: nose in between parked cars.
        new("ParkingLevel_BetweenCars", LevelFrame.At(348f, 25f, Vector3.UnitZ), BetweenCars),
        // 4. The stunt arena: up a sloped deck into a bay between cars standing on the slope.
        new("ParkingLevel_Slope", LevelFrame.At(105f, -318f, -Vector3.UnitZ), Slope),
        // 5. The stunt arena: tight turns through cone gates to the bay.
        new("ParkingLevel_Cones", LevelFrame.At(32f, -270f, -Vector3.UnitZ), Cones),
        // 6. The stunt arena's far corner: through a narrow alley of containers, round its corner to the bay at its end.
        new("ParkingLevel_Alley", LevelFrame.At(-80f, -482f, -Vector3.UnitZ), Alley),
        // 7. Downtown, east of the centre: parallel parking at the kerb in a generous gap.
        new("ParkingLevel_Kerbside", LevelFrame.At(83.5f, -14f, -Vector3.UnitZ), Kerbside),
        // 8. The port yard: reverse into a stall between parked cars.
        new("ParkingLevel_ReverseBetweenCars", LevelFrame.At(348f, -25f, -Vector3.UnitZ), ReverseBetweenCars),
        // 9. The port's quay side: reverse into a garage.
        new("ParkingLevel_Garage", LevelFrame.At(449f, 110f, -Vector3.UnitZ), GarageLevel),
        // 10. Downtown, west of the centre: parallel parking in a tight gap, cars parked across the street.
        new("ParkingLevel_TightKerbside", LevelFrame.At(-76.5f, 64f, -Vector3.UnitZ), TightKerbside),
        // 11. The apron by the hangars: reverse into the middle garage of a terrace across a narrow court.
        new("ParkingLevel_LockUps", LevelFrame.At(-130f, 338f, -Vector3.UnitZ), LockUps),
    };

    /// <summary>What the menu shows of each level: its name and the area it lies in.</summary>
    public static IReadOnlyList<LevelInfo> Catalog { get; } = Plans
        .Select(p => new LevelInfo(LevelCatalog.TitleOf(p.Name.Replace("ParkingLevel_", "", StringComparison.Ordinal)), LevelCatalog.AreaAt(p.Frame.Origin.X, p.Frame.Origin.Z)))
        .ToArray();

    public static GameObject[] Build(Engine engine, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The level scenery uses the plain surfaces (paint, props, lights), which the weather does not change.
        var materials = new CityMaterials();
        var levels = new GameObject[Plans.Count];
        for (int i = 0; i < levels.Length; i++)
        {
            var plan = Plans[i];
            var level = LevelObjects.Create<ParkingLevel>(engine, parent, plan.Name, plan.Frame.Origin, plan.Frame.Facing);
            var sink = new GeometrySink(oneCell: true);
            var a = new AreaBuilder(sink, level, CityScene.Seed + 100 + i);
            var bay = plan.Build(a, plan.Frame);
            ParkingArea_Handler.AddTo(bay.Root, bay.Inside, bay.Head, bay.RightSide, bay.Entrance, bay.LeftSide);
            sink.Emit(level, materials);
            if (sink.Footprints.Count > 0) level.AddComponent<ContactShadows>().Set(sink.Footprints);
            levels[i] = level;
        }
        return levels;
    }

    // ----- the levels (metres right of and ahead of the car's start) -----

    private static BayObjects OpenLot(AreaBuilder a, LevelFrame f)
    {
        var row = f.Bay(0f, 34f, 0f, 1f);
        a.StallRow(row, 5, 3.4f, 6.4f);
        return a.ParkingBay("ParkingArea", BayBuilders.Stall(row, 5, 3.4f, 2), 3.4f, 6.4f);
    }

    private static BayObjects TurnIn(AreaBuilder a, LevelFrame f)
    {
        // Six stalls off the right of the aisle, entered turning right.
        const float w = 3.2f, l = 6f;
        var row = f.Bay(4f + l * 0.5f, 26f, 1f, 0f);
        a.StallRow(row, 6, w, l);
        return a.ParkingBay("ParkingArea", BayBuilders.Stall(row, 6, w, 2), w, l);
    }

    private static BayObjects BetweenCars(AreaBuilder a, LevelFrame f)
    {
        // Eight stalls on the left of the yard lane, the free one between two parked cars; a parked row across the lane.
        const float w = 2.9f, l = 5.8f;
        var row = f.Bay(-7f - l * 0.5f, 30f, -1f, 0f);
        a.StallRow(row, 8, w, l);
        int[] taken = { 0, 2, 4, 5, 7 };
        foreach (int k in taken)
        {
            var s = BayBuilders.Stall(row, 8, w, k);
            a.ParkedCar(s.Centre, k % 2 == 0 ? s.Forward : -s.Forward, a.Pick(StreetCars.Paints));
        }
        var across = f.Bay(7f + l * 0.5f, 30f, 1f, 0f);
        a.StallRow(across, 8, w, l);
        foreach (int k in new[] { 1, 2, 5, 6 })
        {
            var s = BayBuilders.Stall(across, 8, w, k);
            a.ParkedCar(s.Centre, s.Forward, a.Pick(StreetCars.Paints));
        }
        return a.ParkingBay("ParkingArea", BayBuilders.Stall(row, 8, w, 3), w, l);
    }

    /// <summary>A bay along the kerb <paramref name="kerbRight"/> metres right of the start line, between two cars.</summary>
    private static BayObjects KerbBay(AreaBuilder a, LevelFrame f, float kerbRight, float ahead, float width, float length, float gapToCars)
    {
        float x = kerbRight - 0.05f - width * 0.5f;
        float carOffset = length * 0.5f + gapToCars + 2.15f;
        a.ParkedCar(f.At(x, ahead + carOffset), f.Facing, a.Pick(StreetCars.Paints));
        a.ParkedCar(f.At(x, ahead - carOffset), f.Facing, a.Pick(StreetCars.Paints));
        // The kerb marks the bay's right edge; its sign stands on the pavement.
        var pavement = f.At(kerbRight + 0.9f, ahead, CityPavement - RoadBuilders.SurfaceY);
        return a.ParkingBay("ParkingArea", f.Bay(x, ahead, 0f, 1f), width, length, pavement, paintSides: new[] { true, false, true, true });
    }

    /// <summary>Height of the downtown pavements' top.</summary>
    private const float CityPavement = 0.15f;

    private static BayObjects Kerbside(AreaBuilder a, LevelFrame f)
    {
        var bay = KerbBay(a, f, 3.5f, 28f, 2.3f, 7.4f, 0.35f);
        a.ParkedCar(f.At(2.3f, 41f), f.Facing, a.Pick(StreetCars.Paints));
        a.ParkedCar(f.At(2.3f, 14f), f.Facing, a.Pick(StreetCars.Paints));
        return bay;
    }

    private static BayObjects Slope(AreaBuilder a, LevelFrame f)
    {
        // An 8 % slope 36 m long, then a level top; three bays across the slope, the middle one free.
        const float w = 3.3f, l = 6f, slopeLength = 36f;
        var mid = a.SlopedDeck(f.At(0f, 10f), f.Facing, 12f, slopeLength, 2.9f, 10f, new Color(0.80f, 0.79f, 0.76f), new Color(0.70f, 0.70f, 0.68f));
        // 22 m up the slope (measured on the ground) from its foot.
        float cos = MathF.Cos(MathF.Atan2(2.9f, slopeLength));
        var row = new BayPose(mid.At(0f, (22f - slopeLength * 0.5f) / cos), mid.Rotation);
        a.StallRow(row, 3, w, l);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        a.ParkedCarOn(BayBuilders.Stall(row, 3, w, 0), a.Pick(StreetCars.Paints));
        var down = BayBuilders.Stall(row, 3, w, 2);
        a.ParkedCarOn(down with { Rotation = down.Rotation * turned }, a.Pick(StreetCars.Paints));
        return a.ParkingBay("ParkingArea", BayBuilders.Stall(row, 3, w, 1), w, l);
    }

    private static BayObjects ReverseBetweenCars(AreaBuilder a, LevelFrame f)
    {
        // Eight stalls on the right of the lane and eight across it; the free one is between two cars, best reversed into.
        const float w = 2.8f, l = 5.8f;
        var row = f.Bay(7f + l * 0.5f, 30f, 1f, 0f);
        a.StallRow(row, 8, w, l);
        foreach (int k in new[] { 0, 1, 3, 5, 6 })
        {
            var s = BayBuilders.Stall(row, 8, w, k);
            a.ParkedCar(s.Centre, k % 3 == 0 ? s.Forward : -s.Forward, a.Pick(StreetCars.Paints));
        }
        var across = f.Bay(-7f - l * 0.5f, 30f, -1f, 0f);
        a.StallRow(across, 8, w, l);
        foreach (int k in new[] { 2, 3, 4, 6 })
        {
            var s = BayBuilders.Stall(across, 8, w, k);
            a.ParkedCar(s.Centre, s.Forward, a.Pick(StreetCars.Paints));
        }
        return a.ParkingBay("ParkingArea", BayBuilders.Stall(row, 8, w, 4), w, l);
    }

    private static BayObjects Cones(AreaBuilder a, LevelFrame f)
    {
        // Gates 3.4 m wide snaking left and right, then a bay lined with cones.
        ReadOnlySpan<Vector2> gates = stackalloc Vector2[]
        {
            new(0f, 10f), new(-3f, 18f), new(-5.5f, 26f), new(-3f, 34f), new(2f, 41f), new(5.5f, 48f), new(3f, 56f), new(0f, 63f),
        };
        foreach (var g in gates)
        {
            a.KnockableCone(f.At(g.X - 1.7f, g.Y));
            a.KnockableCone(f.At(g.X + 1.7f, g.Y));
        }
        const float w = 2.8f, l = 5.8f, ahead = 74f;
        for (int k = 0; k < 2; k++)
        {
            a.KnockableCone(f.At(-w * 0.5f - 0.5f, ahead - 1.5f + k * 3f));
            a.KnockableCone(f.At(w * 0.5f + 0.5f, ahead - 1.5f + k * 3f));
        }
        return a.ParkingBay("ParkingArea", f.Bay(0f, ahead, 0f, 1f), w, l);
    }

    private static readonly Color GarageBrick = new(0.70f, 0.48f, 0.38f);
    private static readonly Color GarageRoof = new(0.42f, 0.44f, 0.46f);

    /// <summary>A bay inside a garage whose doorway is at <paramref name="door"/> facing <paramref name="facing"/>; the sign sits over the door.</summary>
    private static BayObjects GarageBay(AreaBuilder a, Vector3 door, Vector3 facing, float width, float depth, float height)
    {
        a.Garage(door, facing, width, depth, height, GarageBrick, GarageRoof);
        var inward = -RoadBuilders.Flat(facing);
        var pose = BayPose.Level(door + inward * (depth * 0.5f), inward);
        return a.ParkingBay("ParkingArea", pose, width - 0.4f, depth - 0.6f, door + new Vector3(0f, height + 0.2f, 0f) - inward * 0.2f, 0f);
    }

    private static BayObjects GarageLevel(AreaBuilder a, LevelFrame f)
    {
        // The garage on the right of the lane, its door facing the lane; a car parked nose in beside it.
        a.ParkedCar(f.At(5.6f, 19f), f.Dir(1f, 0f), a.Pick(StreetCars.Paints));
        return GarageBay(a, f.At(6f, 25f), f.Dir(-1f, 0f), 3.6f, 6.8f, 2.7f);
    }

    private static BayObjects TightKerbside(AreaBuilder a, LevelFrame f)
    {
        var bay = KerbBay(a, f, 3.5f, 28f, 2.2f, 6.5f, 0.3f);
        a.ParkedCar(f.At(2.35f, 40f), f.Facing, a.Pick(StreetCars.Paints));
        a.ParkedCar(f.At(2.35f, 15.5f), f.Facing, a.Pick(StreetCars.Paints));
        // Across the street, against the other kerb.
        foreach (float ahead in new[] { 20f, 27f, 34f })
            a.ParkedCar(f.At(-9.3f, ahead), -f.Facing, a.Pick(StreetCars.Paints));
        return bay;
    }

    private static BayObjects Alley(AreaBuilder a, LevelFrame f)
    {
        // Stacks two containers high: an alley 6 m wide runs ahead, turns left, and ends at a wall with the bay before it.
        const float half = 3f, w = PortBuilders.ContainerWidth * 0.5f, len = PortBuilders.ContainerLength;
        const float turnFrom = 28.4f, turnTo = turnFrom + 2f * half, deadEnd = -28f;
        void Stack(float right, float ahead, float alongRight, float alongAhead) => a.ContainerStack(f.At(right, ahead), f.Dir(alongRight, alongAhead), 2);
        for (int k = 0; k < 3; k++) Stack(half + w, 4f + len * (k + 0.5f), 0f, 1f);
        for (int k = 0; k < 2; k++) Stack(-half - w, 4f + len * (k + 0.5f), 0f, 1f);
        for (int k = 0; k < 2; k++) Stack(-half - 2f * w - len * (k + 0.5f), turnFrom - w, 1f, 0f);
        for (int k = 0; k < 3; k++) Stack(half - len * (k + 0.5f), turnTo + w, 1f, 0f);
        Stack(deadEnd - w, (turnFrom + turnTo) * 0.5f, 0f, 1f);
        const float bw = 2.8f, bl = 5.8f;
        return a.ParkingBay("ParkingArea", f.Bay(deadEnd + 0.5f + bl * 0.5f, (turnFrom + turnTo) * 0.5f, -1f, 0f), bw, bl,
            f.At(deadEnd + 0.3f, (turnFrom + turnTo) * 0.5f + 1.6f));
    }

    private static BayObjects LockUps(AreaBuilder a, LevelFrame f)
    {
        // A terrace of three garages on the right of the court, the middle one open; cars parked along its left side.
        const float gw = 3.4f, depth = 6.6f, height = 2.6f, pitch = gw + 0.6f, doorRight = 4.5f, middle = 20f;
        for (int k = -1; k <= 1; k++)
        {
            if (k == 0) continue;
            a.Garage(f.At(doorRight, middle + k * pitch), f.Dir(-1f, 0f), gw, depth, height, GarageBrick, GarageRoof, open: false);
        }
        foreach (float ahead in new[] { 11f, 17.5f, 24f, 30.5f })
            a.ParkedCar(f.At(-5f, ahead), f.Facing, a.Pick(StreetCars.Paints));
        return GarageBay(a, f.At(doorRight, middle), f.Dir(-1f, 0f), gw, depth, height);
    }
}
