/*
 * Builds small scenes on an engine of its own and advances them by running whole frames. The scene
 * helpers create an object, place it and add its collider, and Box can add a body too; the
 * simulation moves on only when Step or Seconds is called. A test adds a Recorder to an object
 * before stepping and afterwards compares what it collected.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

/// <summary>A headless engine with helpers to build small physics scenes and step them one 0.02 s step per frame.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = 0.02f;

    public readonly Engine Engine = new();

    public PhysicsWorld World => PhysicsWorld.Of(Engine);

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Engine.RunFrame(Dt);
    }

    /// <summary>
    /// Rounding instead of truncating keeps the count right when the division lands just below a
    /// whole number: 2 s gives 100 steps.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    /// <summary>A static box floor whose top face is at y = <paramref name="top"/>.</summary>
    public GameObject Floor(float top = 0f, float size = 200f, string name = "Floor")
    {
        var go = new GameObject(Engine, name);
        // The box is 1 thick and centred on its object, so it sits half a unit lower: top 0 puts
        // the centre at -0.5.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return go;
    }

    /// <summary>A flat static triangle-mesh floor (a grid of quads) at y = 0.</summary>
    public GameObject MeshFloor(float half = 20f, int cells = 8, string name = "Road")
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // With the defaults, 40 units over 8 cells gives quads of 5 and 9 x 9 vertices.
        float step = 2f * half / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + x * step, 0, -half + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices lie row by row along x, cells + 1 to a row. With 8 cells, the quad at x
                // = 2, z = 1 has a = 11, b = 12, c = 20, d = 21.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Counter-clockwise seen from above.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var go = new GameObject(Engine, name);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(verts.ToArray(), idx.ToArray());
        return go;
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool dynamic = true)
    {
        var go = new GameObject(Engine, name);
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size });
        // Leaving the Rigidbody out is what makes the box static; mass then has no effect.
        if (dynamic) go.AddComponent(new Rigidbody { Mass = mass });
        return go;
    }

    public GameObject Trigger(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(Engine, name);
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return go;
    }
}

/// <summary>Writes down every physics message its object receives.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Holds trigger and hit messages in order of arrival. The two lists below grow only on a hit,
    /// so their indexes follow the hits and not this list.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<float> ImpactSpeeds = new();
    public readonly List<Vector3> Normals = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    /// <summary>
    /// Counted instead of logged, so that a long overlap does not flood Events.
    /// </summary>
    public int Stays;

    protected internal override void OnTriggerStay(Collider other) => Stays++;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.Collider.Name);
        ImpactSpeeds.Add(collision.RelativeVelocity.Length());
        Normals.Add(collision.Normal);
    }

    public int Count(string e) => Events.Count(x => x == e);
}
