using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Traffic;

/// <summary>What a traffic car is doing.</summary>
public enum TrafficState
{
    /// <summary>Following its lanes (moved by <see cref="TrafficSystem"/>, kinematic when it has a body).</summary>
    Driving,

    /// <summary>Knocked: a free body until it comes to rest.</summary>
    Struck,

    /// <summary>At rest off its lane or on its side: it stays where it lies until the player is far away.</summary>
    Stranded,
}

/// <summary>
/// One car of the traffic: its place on the network, its speed and pedals (which its <see cref="CarLamps"/> read),
/// and its two levels of detail. <see cref="TrafficSystem"/> moves every car in one pass; this class holds no
/// per-frame work of its own.
/// </summary>
public sealed class TrafficCar : Behaviour, ICarPedals
{
    public int Shape;

    /// <summary>Half the car's length and width (metres).</summary>
    public float HalfLength = 2.15f, HalfWidth = 0.9f;

    /// <summary>Its speed on a clear road (m/s).</summary>
    public float Cruise = 11f;

    public MeshRenderer? Near, Far;

    public CarLamps? Lamps;

    /// <summary>
    /// The lit indicator lamps, shown while they blink: one renderer that takes the indicating side's mesh (its front,
    /// rear and fender lamps), <see cref="IndicatorLeftMesh"/> or <see cref="IndicatorRightMesh"/>.
    /// </summary>
    public MeshRenderer? IndicatorLamps;

    public Mesh? IndicatorLeftMesh, IndicatorRightMesh;

    /// <summary>Which side the driver indicates (left, right or off): before a turn, for its last stretch of lane, and through it.</summary>
    public IndicatorState Indicator { get; internal set; }

    /// <summary>The indicating side's lamps are lit at this moment of their blink.</summary>
    public bool IndicatorLit { get; internal set; }

    /// <summary>Game time at which the indicator was switched on (its blink starts lit).</summary>
    internal double IndicatorSince;

    // ----- place on the network -----
    public int Lane;
    public int NextLane = -1;
    public bool InTurn;
    public Turn Crossing;

    /// <summary>Distance along the lane, or along the crossing while <see cref="InTurn"/>.</summary>
    public float S;

    public float Speed;

    /// <summary>The junction of <see cref="NextLane"/> is held for this car.</summary>
    public bool HoldsJunction;

    public TrafficState State { get; internal set; } = TrafficState.Driving;

    /// <summary>The body standing in for the car while it is near the player (null when away).</summary>
    public TrafficBody? Body { get; internal set; }

    // ----- pedals, as the lamps read them -----
    public float Throttle { get; internal set; }
    public float Brake { get; internal set; }
    public int Gear => 1;

    /// <summary>The car's pose after the last two steps (drawn between them).</summary>
    internal Vector3 PrevPosition, Position;
    internal Quaternion PrevRotation = Quaternion.Identity, Rotation = Quaternion.Identity;

    /// <summary>What stood in the way at the last step: distance from the front bumper (metres, +inf when clear).</summary>
    public float ObstacleAhead { get; internal set; } = float.PositiveInfinity;

    internal float RestTime;

    /// <summary>The last look along the path (metres to what was in the way), less the car's travel since.</summary>
    internal float LastLook = float.PositiveInfinity;

    internal bool HasLook;

    /// <summary>Pose offset left over from rejoining the lane after a knock; it fades to nothing.</summary>
    internal Vector3 RejoinOffset;
    internal float RejoinYaw;
}
