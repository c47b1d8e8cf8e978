using System.Numerics;

namespace Tarmac.Platform.Core;

/// <summary>
/// A named factory for an object tree. <see cref="Engine.Spawn"/> builds a fresh copy, places it and activates it
/// at once; every behaviour of the copy is awake and enabled when the call returns.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, GameObject> build;

    public Template(string name, Func<Engine, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject BuildCopy(Engine engine) => build(engine);

    public override string ToString() => Name;
}

/// <summary>Where a spawned copy goes.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
}
