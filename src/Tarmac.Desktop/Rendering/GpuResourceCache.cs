using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using PMesh = Tarmac.Platform.Rendering.Mesh;
using PTexture = Tarmac.Platform.Rendering.Texture;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// The GPU side of the world's meshes, textures and camera render textures: each uploads on first use and again
/// when its version changes, and is freed once unused for a while (every <see cref="SweepInterval"/> frames, what
/// went unused for <see cref="UnusedFramesBeforeFree"/>) or right after a scene change.
/// <para>
/// A mesh coming into view during a drive allocates nothing: the tables are sized from the number of renderers
/// (<see cref="Reserve"/>, when it grows), and the mesh records the sweep frees go back to a pool that was filled
/// to the same size.
/// </para>
/// </summary>
internal sealed unsafe class GpuResourceCache : IDisposable
{
    private const int SweepInterval = 120;
    private const int UnusedFramesBeforeFree = 600;

    private struct GpuTexture
    {
        public uint Id;
        public int Version;
        public long LastUsedFrame;
    }

    private struct GpuTarget
    {
        public RenderTexture2D Target;
        public int Version;
        public long LastUsedFrame;
        public long LastShownFrame;
        /// <summary>A camera drew into this GPU texture (a fresh one holds nothing to show).</summary>
        public bool Drawn;
    }

    private readonly Dictionary<PMesh, GpuMesh> meshes = new();
    private readonly Dictionary<PTexture, GpuTexture> textures = new(128);
    private readonly Dictionary<RenderTexture, GpuTarget> targets = new(8);
    private GpuMesh[] pool = Array.Empty<GpuMesh>();
    private int pooled;
    private int meshRecords;
    private int reservedFor = -1;
    private long purgeAtFrame = -1;

    public GpuResourceCache()
    {
        WhiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>raylib's 1x1 white texture: what untextured draws bind.</summary>
    public uint WhiteTexture { get; }

    public long Frame { get; private set; }

    /// <summary>Meshes uploaded since <see cref="BeginFrame"/>.</summary>
    public int MeshUploads { get; private set; }

    public void BeginFrame(long frame)
    {
        Frame = frame;
        MeshUploads = 0;
    }

    /// <summary>
    /// Makes room for the meshes of <paramref name="renderers"/> renderers, with headroom for meshes that leave the
    /// scene while their replacements arrive; grows only when the count passes what was reserved before.
    /// </summary>
    public void Reserve(int renderers)
    {
        if (renderers <= reservedFor) return;
        reservedFor = renderers + renderers / 2;
        int records = reservedFor + 64;
        meshes.EnsureCapacity(records);
        if (pool.Length < records) Array.Resize(ref pool, records);
        while (meshRecords < records)
        {
            pool[pooled++] = new GpuMesh(GpuMesh.PooledSubMeshes);
            meshRecords++;
        }
    }

    public GpuMesh Mesh(PMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = pooled > 0 ? pool[--pooled] : NewRecord();
            gpu.Version = int.MinValue;
            meshes.Add(mesh, gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            gpu.Upload(mesh);
            MeshUploads++;
        }
        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    private GpuMesh NewRecord()
    {
        meshRecords++;
        if (pool.Length < meshRecords) Array.Resize(ref pool, meshRecords * 2);
        return new GpuMesh(GpuMesh.PooledSubMeshes);
    }

    /// <summary>The GPU texture of a code-made texture, uploading it (or its changes) now; white when it has none.</summary>
    public uint TextureId(PTexture tex)
    {
        ref var gt = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, tex, out bool exists);
        if (!exists) gt.Version = int.MinValue;
        if (gt.Version != tex.Version)
        {
            UploadTexture(tex, ref gt);
            gt.Version = tex.Version;
        }
        gt.LastUsedFrame = Frame;
        return gt.Id == 0 ? WhiteTexture : gt.Id;
    }

    private static void UploadTexture(PTexture tex, ref GpuTexture gt)
    {
        var fmt = PixelFormat.UncompressedR8G8B8A8;
        fixed (uint* p = tex.Pixels)
        {
            if (gt.Id == 0) gt.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, fmt, 1);
            else Rlgl.UpdateTexture(gt.Id, 0, 0, tex.Width, tex.Height, fmt, p);
        }
        if (gt.Id == 0) { Log.Error("render", $"Texture {tex} could not be uploaded."); return; }
        bool mips = tex.GenerateMipmaps && tex.Filter != Tarmac.Platform.Rendering.TextureFilter.Point;
        if (mips)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(gt.Id, tex.Width, tex.Height, fmt, &levels);
        }
        int wrap = tex.Wrap == Tarmac.Platform.Rendering.TextureWrap.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = tex.Filter == Tarmac.Platform.Rendering.TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = !mips ? mag : tex.Filter == Tarmac.Platform.Rendering.TextureFilter.Trilinear ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST;
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_MIN_FILTER, min);
    }

    // ----- camera render textures -----

    /// <summary>
    /// True when a camera with this target need not draw this frame: its image is there and nobody showed it in the
    /// last two frames (a mirror switched off), or the lower levels' every-few-frames redraw is not due. A target
    /// the sweep freed for going unshown stays undrawn until it is asked for again (<see cref="TryGetTexture"/>).
    /// </summary>
    public bool CanSkipDrawing(RenderTexture target, int interval)
    {
        if (target.LastRenderedFrame < 0) return false;
        ref var shown = ref CollectionsMarshal.GetValueRefOrNullRef(targets, target);
        if (Unsafe.IsNullRef(ref shown)) return true;
        return shown.Drawn && shown.Version == target.Version
            && (Frame - shown.LastShownFrame > 2 || (interval > 1 && (Frame + (target.Id & 7)) % interval != 0));
    }

    /// <summary>The framebuffer a camera draws this target's image into, (re)made at the target's size.</summary>
    public uint BindTarget(RenderTexture rt)
    {
        ref var gt = ref TargetEntry(rt);
        gt.Drawn = true;
        return gt.Target.Id;
    }

    private ref GpuTarget TargetEntry(RenderTexture rt)
    {
        ref var gt = ref CollectionsMarshal.GetValueRefOrAddDefault(targets, rt, out bool exists);
        if (!exists)
        {
            gt.Version = int.MinValue;
            gt.LastShownFrame = -1;
        }
        if (gt.Version != rt.Version)
        {
            if (gt.Target.Id != 0) Raylib.UnloadRenderTexture(gt.Target);
            gt.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(gt.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            gt.Version = rt.Version;
            gt.Drawn = false;
        }
        gt.LastUsedFrame = Frame;
        return ref gt;
    }

    /// <summary>The colour texture a camera drew into, marking it as shown; false while it has no image.</summary>
    public bool TryGetTexture(RenderTexture target, out Texture2D texture)
    {
        texture = default;
        if (target == null || target.IsReleased || target.LastRenderedFrame < 0) return false;
        ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(targets, target);
        if (Unsafe.IsNullRef(ref t))
        {
            // Freed while nobody showed it: make it again, and its camera draws into it next frame.
            ref var fresh = ref TargetEntry(target);
            fresh.LastShownFrame = Frame;
            return false;
        }
        t.LastShownFrame = Frame;
        t.LastUsedFrame = Frame;
        if (!t.Drawn) return false;
        texture = t.Target.Texture;
        return true;
    }

    // ----- freeing -----

    /// <summary>After a scene change, everything the new scene does not use in its first frames goes.</summary>
    public void OnSceneChanged() => purgeAtFrame = Frame + 2;

    public void Sweep()
    {
        bool purge = purgeAtFrame > 0 && Frame >= purgeAtFrame;
        if (!purge && Frame % SweepInterval != 0) return;
        long cutoff = purge ? Frame : Frame - UnusedFramesBeforeFree;
        if (purge) purgeAtFrame = -1;

        // Removing the current entry while enumerating is allowed and allocates nothing.
        foreach (var kv in meshes)
        {
            if (kv.Value.LastUsedFrame >= cutoff) continue;
            kv.Value.Release();
            meshes.Remove(kv.Key);
            pool[pooled++] = kv.Value;
        }

        foreach (var kv in textures)
        {
            if (kv.Value.LastUsedFrame >= cutoff) continue;
            if (kv.Value.Id != 0) Rlgl.UnloadTexture(kv.Value.Id);
            textures.Remove(kv.Key);
        }

        foreach (var kv in targets)
        {
            if (!kv.Key.IsReleased && kv.Value.LastUsedFrame >= cutoff) continue;
            Raylib.UnloadRenderTexture(kv.Value.Target);
            targets.Remove(kv.Key);
        }
    }

    public void Dispose()
    {
        foreach (var kv in meshes) kv.Value.Release();
        meshes.Clear();
        foreach (var kv in textures) if (kv.Value.Id != 0) Rlgl.UnloadTexture(kv.Value.Id);
        textures.Clear();
        foreach (var kv in targets) Raylib.UnloadRenderTexture(kv.Value.Target);
        targets.Clear();
    }
}
