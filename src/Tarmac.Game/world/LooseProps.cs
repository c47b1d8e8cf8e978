using System.Numerics;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>The kinds of light street furniture a car knocks over.</summary>
public enum LooseKind { LampPost, TrafficLight, Sign, Bin, Tree }

/// <summary>
/// One piece of light street furniture (<see cref="LooseKind"/>). Standing, it is drawn as part of its scenery cell and
/// its collider is static (<see cref="Knockable"/>), so a street of them costs what it did before. When a car is about
/// to hit it, it comes loose: its triangles leave the cell's mesh, its own copy is made on the body, a knock sounds, and it falls, rolls and comes to rest as any loose body, then sleeps.
/// </summary>
public sealed class LooseProp : Behaviour
{
    /// <summary>Below this approach speed (m/s) a knock makes no sound.</summary>
    public const float QuietSpeed = 1f;

    public LooseKind Kind { get; internal set; }

    /// <summary>Its own mesh renderer, made when it comes loose (null while it stands).</summary>
    public MeshRenderer? Visual { get; private set; }

    // What the loose copy is made of: its mesh and material, and where the prop's foot is in the object's frame.
    internal Mesh? VisualMesh;
    internal Material? VisualMaterial;
    internal Vector3 VisualPosition;
    internal Quaternion VisualRotation = Quaternion.Identity;

    /// <summary>Where the knock sounds come from.</summary>
    internal LooseSounds? Sounds;

    // Where it is drawn while standing: vertex ranges in up to two scenery cells (the body, and its lamps' glass).
    internal Mesh? CellMesh, GlowMesh;
    internal int CellStart, CellCount, GlowStart, GlowCount;

    // Its soft footprint among the area's standing props, which goes when it is knocked away.
    internal ContactShadows? Footprints;
    internal int FootprintIndex = -1;

    /// <summary>Mass (kg) of the loose body of each kind.</summary>
    public static float MassOf(LooseKind kind) => kind switch
    {
        LooseKind.LampPost => 180f,
        LooseKind.TrafficLight => 120f,
        LooseKind.Sign => 25f,
        LooseKind.Bin => 15f,
        _ => 140f,
    };

    /// <summary>Whether it has been knocked loose.</summary>
    public bool IsLoose => GetComponent<Knockable>()?.IsLoose == true;

    protected override void Awake()
    {
        var knockable = GetComponent<Knockable>();
        if (knockable != null) knockable.Released += OnReleased;
    }

    private void OnReleased(Knockable knockable, float speed)
    {
        Collapse(CellMesh, CellStart, CellCount);
        Collapse(GlowMesh, GlowStart, GlowCount);
        Footprints?.Fade(FootprintIndex);
        if (VisualMesh != null)
        {
            var go = new GameObject(Engine, "Visual", Transform);
            go.Transform.LocalPosition = VisualPosition;
            go.Transform.LocalRotation = VisualRotation;
            Visual = go.AddComponent(new MeshRenderer { Mesh = VisualMesh });
            if (VisualMaterial != null) Visual.SharedMaterial = VisualMaterial;
        }
        if (speed >= QuietSpeed) Sounds?.Play(Kind, Transform.Position, speed);
    }

    /// <summary>Folds a vertex range of a cell's mesh onto one point, so its triangles vanish from the cell.</summary>
    private static void Collapse(Mesh? mesh, int start, int count)
    {
        if (mesh == null || count <= 0 || start < 0 || start + count > mesh.VertexCount) return;
        var p = mesh.Positions;
        var at = p[start];
        for (int i = start + 1; i < start + count; i++) p[i] = at;
        mesh.MarkChanged();
    }
}

/// <summary>The knocks of the loose props of one area: a few sources that move to where the knock is.</summary>
public sealed class LooseSounds : Behaviour
{
    private const int Voices = 3;
    private static readonly Lazy<AudioClip> Metal = new(() => Synth.Impact("KnockMetal", 1.1f, metallic: true, volume: 0.75f, seed: 11));
    private static readonly Lazy<AudioClip> Hollow = new(() => Synth.Impact("KnockHollow", 0.6f, metallic: true, volume: 0.6f, seed: 12));
    private static readonly Lazy<AudioClip> Wood = new(() => Synth.Impact("KnockWood", 1.4f, metallic: false, volume: 0.8f, seed: 13));

    private readonly AudioSource[] sources = new AudioSource[Voices];
    private int next;

    protected override void Awake()
    {
        for (int i = 0; i < Voices; i++)
        {
            var go = new GameObject(Engine, "Knock" + i, Transform);
            sources[i] = go.AddComponent(new AudioSource { SpatialBlend = 1f, MaxDistance = 80f, Volume = 0.9f });
        }
    }

    /// <summary>The sound of <paramref name="kind"/> knocked at <paramref name="speed"/> m/s, at <paramref name="at"/>.</summary>
    public void Play(LooseKind kind, Vector3 at, float speed)
    {
        var source = sources[next];
        next = (next + 1) % Voices;
        if (source == null || !source.IsAlive) return;
        source.Transform.Position = at;
        var clip = kind switch
        {
            LooseKind.LampPost or LooseKind.TrafficLight or LooseKind.Sign => Metal.Value,
            LooseKind.Bin => Hollow.Value,
            _ => Wood.Value,
        };
        source.PlayOneShot(clip, Math.Clamp(speed / 12f, 0.25f, 1f));
    }
}
