using System.Numerics;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.World;
using Tarmac.Platform.Core;

namespace Tarmac.Game.City.Levels;

/// <summary>The shape every level object shares: hidden at build, its level behaviour, and its start marker.</summary>
public static class LevelObjects
{
    /// <summary>
    /// A hidden level object named <paramref name="name"/> under <paramref name="parent"/>, whose car starts at
    /// <paramref name="start"/> (on the road surface) facing <paramref name="forward"/> (horizontal).
    /// </summary>
    public static GameObject Create<T>(Engine engine, Transform? parent, string name, Vector3 start, Vector3 forward) where T : LevelStart, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        var level = new GameObject(engine, name, parent);
        level.SetActive(false);
        var marker = new GameObject(engine, "MissionStartPosition", level.Transform);
        marker.Transform.Position = start;
        marker.Transform.Rotation = Facing(forward);
        level.AddComponent(new T { MissionStartPosition = marker });
        return level;
    }

    /// <summary>The rotation that turns the car's forward (-Z) to <paramref name="forward"/> on the ground plane.</summary>
    public static Quaternion Facing(Vector3 forward)
    {
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, Geo.YawOf(forward) * (MathF.PI / 180f));
    }
}
