using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class CloudLayerTests
{
    [Fact]
    public void An_enabled_layer_is_the_skys_clouds_until_it_is_hidden_and_it_drifts_within_one_tile()
    {
        GameObject storm = null!, other = null!;
        var world = RenderFixture.World(e =>
        {
            storm = new GameObject(e, "storm");
            var layer = storm.AddComponent<CloudLayer>();
            layer.TileSize = 100f;
            layer.Velocity = new Vector2(30f, -45f);
            other = new GameObject(e, "other");
            other.AddComponent<CloudLayer>();
            other.SetActive(false);
        });
        var settings = RenderWorld.Of(world).Settings;
        var clouds = storm.GetComponent<CloudLayer>()!;
        Assert.Same(clouds, settings.Clouds);

        for (int i = 0; i < 100; i++) world.RunFrame(1f / 60f);
        // 50 m and -75 m of drift in 5/3 s; the negative one folded into the 100 m tile.
        Assert.Equal(50f, clouds.Offset.X, 0.2f);
        Assert.Equal(25f, clouds.Offset.Y, 0.2f);

        // Another layer shown takes over; hiding the first one then leaves it in place; hiding that clears the sky.
        other.SetActive(true);
        storm.SetActive(false);
        Assert.Same(other.GetComponent<CloudLayer>(), settings.Clouds);
        other.SetActive(false);
        Assert.Null(settings.Clouds);

        storm.SetActive(true);
        settings.Reset();
        Assert.Null(settings.Clouds);
    }
}
