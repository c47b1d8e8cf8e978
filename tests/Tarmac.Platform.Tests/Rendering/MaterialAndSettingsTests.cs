/*
 * Covers two separate things: how renderers share or own their materials, and how a camera maps
 * between world and screen. The material test follows one material through two renderers that were
 * given the same array, checking after each write that the other holders still see the old values.
 * The camera test uses a view whose results can be worked out by hand.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class MaterialAndSettingsTests
{
    [Fact]
    public void Renderer_material_is_an_own_copy_made_on_first_read_and_kept()
    {
        var shared = new Material("paint", new Color(1, 0, 0)) { MainTexture = new Texture(1, 1), TextureScale = new Vector2(2, 2) };
        shared.SetFloat("_Wear", 0.5f);
        var array = new[] { shared };
        MeshRenderer a = null!, b = null!;
        RenderFixture.World(e =>
        {
            a = new GameObject(e, "a").AddComponent<MeshRenderer>();
            b = new GameObject(e, "b").AddComponent<MeshRenderer>();
            a.SharedMaterials = array;
            b.SharedMaterials = array;
        });

        Assert.Same(shared, a.SharedMaterial);
        // Reading this property has a side effect: the copy takes the place of the shared material
        // on this renderer, so the check of SharedMaterial above has to come first.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(shared.Color, own.Color);
        Assert.Same(shared.MainTexture, own.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 2), own.TextureScale);
        Assert.Equal(0.5f, own.GetFloat("_Wear"));

        // Colour and float are changed on the copy, then read from the original to show that the
        // two do not share their property storage.
        own.SetColor("_Color", Color.Blue);
        own.SetFloat("_Wear", 1f);
        Assert.Equal(new Color(1, 0, 0), shared.Color);
        Assert.Equal(0.5f, shared.GetFloat("_Wear"));
        Assert.Same(shared, b.SharedMaterial);
        // Both renderers were given this very array, so storing the copy in it would have changed
        // the other renderer too.
        Assert.Same(shared, array[0]);
        Assert.True(own.HasProperty("_Wear") && own.HasProperty("_MainTex") && !own.HasProperty("_Nope"));
        // Reading a colour the material lacks gives Clear and does not throw.
        Assert.Equal(Color.Clear, own.GetColor("_Nope"));

        // Replacing one renderer's material leaves the array it shared with others alone.
        var chrome = new Material("chrome");
        b.SharedMaterial = chrome;
        Assert.Same(chrome, b.SharedMaterial);
        Assert.Same(shared, array[0]);
    }

    [Fact]
    public void Camera_projects_the_view_centre_to_the_screen_centre_and_back()
    {
        Camera cam = null!;
        RenderFixture.World(e =>
        {
            cam = new GameObject(e, "cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, 10);
        });
        // The point lies straight ahead at the camera's height, 10 units away, so it lands at half
        // of 1280 by 720 and Z carries the distance 10.
        var p = cam.WorldToScreenPoint(new Vector3(0, 2, 0), 1280, 720);
        Assert.Equal(640, p.X, 2);
        Assert.Equal(360, p.Y, 2);
        Assert.Equal(10, p.Z, 3);
        var above = cam.WorldToScreenPoint(new Vector3(0, 3, 0), 1280, 720);
        // Screen Y grows downwards, so a higher point has a smaller Y.
        Assert.True(above.Y < 360);

        cam.ScreenPointToRay(new Vector2(640, 360), 1280, 720, out var origin, out var dir);
        Assert.Equal(0, Vector3.Distance(dir, -Vector3.UnitZ), 3);
        Assert.Equal(2, origin.Y, 3);

        // Three unit boxes: one in view, one at z = 20 behind the camera at z = 10, and one 50
        // units to the side at a distance of only 10.
        var frustum = Frustum.FromViewProjection(cam.GetViewProjection(1280, 720));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 2, 0), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 2, 20), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(50, 2, 0), Vector3.One)));
    }
}
