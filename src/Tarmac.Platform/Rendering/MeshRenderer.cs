using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Draws a mesh with materials (material i draws sub-mesh i). <see cref="SharedMaterials"/> are the shared
/// instances; reading <see cref="Material"/> gives this renderer its own copy of the first one, made once on the
/// first read and kept afterwards, so tinting one car does not tint them all.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRenderListItem
{
    private static readonly Material[] NoMaterials = Array.Empty<Material>();
    private Material[] materials = NoMaterials;
    private bool[]? owned;
    // False while the array is one handed in from outside (it may be shared with other renderers).
    private bool ownsArray;
    private RenderWorld? world;
    private Mesh? mesh;
    private int boundsTransformVersion = -1, boundsMeshVersion = -1;
    private Mesh? boundsMesh;
    private Bounds bounds;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity, worldInverse = Matrix4x4.Identity;

    int IRenderListItem.ListIndex { get; set; } = -1;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The materials as assigned (shared with other renderers). The array is held, not copied.</summary>
    public Material[] SharedMaterials
    {
        get => materials;
        set
        {
            materials = value ?? NoMaterials;
            owned = null;
            ownsArray = false;
        }
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { SharedMaterials = NoMaterials; return; }
            if (ownsArray && materials.Length == 1) { materials[0] = value; if (owned != null) owned[0] = false; }
            else { SharedMaterials = new[] { value }; ownsArray = true; }
        }
    }

    /// <summary>This renderer's own copy of the first material (a clone of the shared one on the first read).</summary>
    public Material Material
    {
        get
        {
            if (materials.Length == 0) { materials = new[] { new Material("Material") }; owned = new[] { true }; ownsArray = true; return materials[0]; }
            return OwnAt(0);
        }
        set
        {
            SharedMaterial = value;
            owned ??= new bool[materials.Length];
            owned[0] = true;
        }
    }

    /// <summary>Own copies of every material (made on first read).</summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) OwnAt(i);
            return materials;
        }
    }

    private Material OwnAt(int i)
    {
        owned ??= new bool[materials.Length];
        if (owned.Length != materials.Length) Array.Resize(ref owned, materials.Length);
        if (!owned[i])
        {
            // The array may be shared with other renderers (assigned once to many); copy it before replacing a slot.
            if (!ownsArray) { materials = (Material[])materials.Clone(); ownsArray = true; }
            materials[i] = materials[i].Clone(materials[i].Name + " (Instance)");
            owned[i] = true;
        }
        return materials[i];
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Never moves: the static batcher may merge it with its neighbours.</summary>
    public bool IsStatic { get; set; }

    /// <summary>True for the output of <see cref="StaticBatcher"/> (never merged again).</summary>
    public bool IsCombined { get; internal set; }

    /// <summary>World-space box around the mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return bounds;
        }
    }

    /// <summary>Local-to-world matrix, cached per transform version.</summary>
    public ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return ref worldMatrix;
        }
    }

    /// <summary>Inverse of <see cref="WorldMatrix"/> (its transpose transforms normals).</summary>
    public ref readonly Matrix4x4 WorldInverse
    {
        get
        {
            Refresh();
            return ref worldInverse;
        }
    }

    /// <summary>Bumped when the world matrix was recomputed.</summary>
    public int MatrixVersion { get; private set; }

    private void Refresh()
    {
        var t = Transform;
        int tv = t.Version;
        if (tv != boundsTransformVersion)
        {
            worldMatrix = t.LocalToWorld;
            if (!Matrix4x4.Invert(worldMatrix, out worldInverse)) worldInverse = Matrix4x4.Identity;
            MatrixVersion++;
        }
        if (tv != boundsTransformVersion || mesh != boundsMesh || (mesh != null && mesh.Version != boundsMeshVersion))
        {
            boundsTransformVersion = tv;
            boundsMesh = mesh;
            boundsMeshVersion = mesh?.Version ?? -1;
            bounds = mesh == null ? new Bounds(worldMatrix.Translation, Vector3.Zero) : mesh.Bounds.Transform(worldMatrix);
        }
    }

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.RendererList, this);
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.RendererList, this);
    }
}
