using System.Numerics;

namespace Tarmac.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>Sky gradient and sun.</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps the colour of cameras drawn before, clears depth (overlays such as a car preview).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>A part of the target in 0..1 of its size, measured from the top-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// A view into the world. Screen cameras draw in order of <see cref="Depth"/>; cameras with a
/// <see cref="TargetTexture"/> draw into it before the screen cameras.
/// </summary>
public sealed class Camera : Core.Behaviour, IRenderListItem
{
    public const string MainCameraTag = "MainCamera";
    private RenderWorld? world;

    int IRenderListItem.ListIndex { get; set; } = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>Lower depths draw first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public RenderTexture? TargetTexture { get; set; }

    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Bit n set = objects on layer n are drawn.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public bool Draws(int layer) => (CullingMask & (1u << layer)) != 0;

    public Matrix4x4 ViewMatrix => Projection.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float near = MathF.Max(1e-3f, Near), far = MathF.Max(near + 1e-3f, Far);
        if (aspect <= 0 || float.IsNaN(aspect)) aspect = 16f / 9f;
        if (Orthographic)
        {
            float h = MathF.Max(1e-3f, OrthographicSize), w = h * aspect;
            return Projection.Orthographic(-w, w, -h, h, near, far);
        }
        return Projection.Perspective(Math.Clamp(FieldOfView, 1f, 179f), aspect, near, far);
    }

    /// <summary>Aspect ratio of this camera's viewport on a target of the given pixel size.</summary>
    public float GetAspect(int targetWidth, int targetHeight)
    {
        float w = targetWidth * Viewport.Width, h = targetHeight * Viewport.Height;
        return h > 0 ? w / h : 16f / 9f;
    }

    public Matrix4x4 GetViewProjection(int targetWidth, int targetHeight) =>
        ViewMatrix * GetProjectionMatrix(GetAspect(targetWidth, targetHeight));

    /// <summary>
    /// Pixel position (from the top-left) of a world point on a target of the given size; Z is the distance in front
    /// of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, int targetWidth, int targetHeight)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1), GetViewProjection(targetWidth, targetHeight));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        var vp = Viewport;
        float x = (vp.X + (nx * 0.5f + 0.5f) * vp.Width) * targetWidth;
        float y = (vp.Y + (0.5f - ny * 0.5f) * vp.Height) * targetHeight;
        float z = Vector3.Dot(worldPoint - Transform.Position, Transform.Forward);
        return new Vector3(x, y, z);
    }

    /// <summary>The ray through a pixel (from the top-left) on a target of the given size.</summary>
    public void ScreenPointToRay(Vector2 pixel, int targetWidth, int targetHeight, out Vector3 origin, out Vector3 direction)
    {
        var vp = Viewport;
        float nx = ((pixel.X / MathF.Max(1, targetWidth)) - vp.X) / vp.Width * 2f - 1f;
        float ny = 1f - ((pixel.Y / MathF.Max(1, targetHeight)) - vp.Y) / vp.Height * 2f;
        Matrix4x4.Invert(GetViewProjection(targetWidth, targetHeight), out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        origin = pa;
        direction = Vector3.Normalize(pb - pa);
    }

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.CameraList, this);
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.CameraList, this);
    }
}
