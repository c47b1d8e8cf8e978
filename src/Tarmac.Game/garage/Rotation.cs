using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

/// <summary>
/// Turns its object by <see cref="rotation"/> degrees every frame (per frame, not per second) about x if
/// <see cref="x"/>, else about y if <see cref="y"/>, else about z if <see cref="z"/>; nothing when none is set. About
/// the object's own axes when <see cref="LocalRotation"/>, else about the world's. A positive angle turns by the
/// right-hand rule about the axis.
/// </summary>
public class Rotation : Behaviour
{
    public float rotation;
    public bool LocalRotation;
    public bool x, y, z;

    protected override void Update()
    {
        Vector3 axis;
        if (x) axis = Vector3.UnitX;
        else if (y) axis = Vector3.UnitY;
        else if (z) axis = Vector3.UnitZ;
        else return;
        var turn = Quaternion.CreateFromAxisAngle(axis, rotation * MathUtil.Deg2Rad);
        var t = Transform;
        if (LocalRotation) t.LocalRotation *= turn;
        else t.Rotation = turn * t.Rotation;
    }
}
