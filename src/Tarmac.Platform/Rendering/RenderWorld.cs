using Tarmac.Platform.Core;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Everything one world draws, for the renderer to read: the enabled renderers, cameras, lights, particle emitters,
/// trails and projectors (components add themselves while enabled), and the world's render, quality and screen
/// settings. One per engine, kept as a service.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<ParticleEmitter> EmitterList = new();
    internal readonly List<TrailRenderer> TrailList = new();
    internal readonly List<Projector> ProjectorList = new();
    internal readonly List<ContactShadows> ContactShadowList = new();

    private RenderWorld(Engine engine)
    {
        Engine = engine;
    }

    /// <summary>The world of <paramref name="engine"/>, created on first use.</summary>
    public static RenderWorld Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var w = engine.GetService<RenderWorld>();
        if (w != null) return w;
        w = new RenderWorld(engine);
        engine.SetService(w);
        engine.SetService(w.Settings);
        engine.SetService(w.Quality);
        engine.SetService(w.Screen);
        return w;
    }

    public Engine Engine { get; }

    public RenderSettings Settings { get; } = new();

    public QualitySettings Quality { get; } = new();

    public Screen Screen { get; } = new();

    /// <summary>Used by renderers without a material.</summary>
    public Material DefaultMaterial { get; } = new("Default", new Color(0.78f, 0.78f, 0.78f));

    /// <summary>
    /// Raised by the window just before it draws a frame, never without one: work that only feeds the picture (a mesh
    /// posed on the CPU, say) belongs here rather than in an update, so the headless game never pays for it.
    /// </summary>
    public event Action? BeforeDraw;

    /// <summary>Called by the window at the start of each frame it draws.</summary>
    internal void RaiseBeforeDraw() => BeforeDraw?.Invoke();

    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<Light> Lights => LightList;

    public IReadOnlyList<ParticleEmitter> Emitters => EmitterList;

    public IReadOnlyList<TrailRenderer> Trails => TrailList;

    public IReadOnlyList<Projector> Projectors => ProjectorList;

    /// <summary>Footprint sets of merged standing objects (drawn as soft contact shadows when shadow maps are off).</summary>
    public IReadOnlyList<ContactShadows> ContactShadowSets => ContactShadowList;

    /// <summary>
    /// The camera that draws the screen: the first enabled one tagged "MainCamera" without a target texture,
    /// else the screen camera with the lowest depth.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < CameraList.Count; i++)
            {
                var c = CameraList[i];
                if (c.TargetTexture != null) continue;
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The shadow-casting light: <see cref="RenderSettings.Sun"/> when enabled, else the first enabled light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Settings.Sun;
            if (s != null && s.IsAlive && s.IsActiveAndEnabled) return s;
            return LightList.Count > 0 ? LightList[0] : null;
        }
    }

    internal static void Add<T>(List<T> list, T item) where T : class, IRenderListItem
    {
        if (item.ListIndex >= 0) return;
        item.ListIndex = list.Count;
        list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class, IRenderListItem
    {
        int i = item.ListIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].ListIndex = i;
        }
        list.RemoveAt(last);
        item.ListIndex = -1;
    }
}

/// <summary>A component kept in one of the world's lists; its slot makes removal O(1).</summary>
internal interface IRenderListItem
{
    int ListIndex { get; set; }
}
