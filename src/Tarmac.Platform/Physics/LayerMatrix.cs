using Jitter2.Collision;

namespace Tarmac.Platform.Physics;

/// <summary>Which of the 32 layers touch each other; also the broad-phase filter of the physics world.</summary>
internal sealed class LayerMatrix : IBroadPhaseFilter
{
    private readonly uint[] mask = new uint[32];

    public LayerMatrix()
    {
        for (int i = 0; i < 32; i++) mask[i] = uint.MaxValue;
    }

    public bool Collide(int a, int b) => (mask[a] & (1u << b)) != 0;

    /// <summary>The layers that touch <paramref name="layer"/>, as a bit mask.</summary>
    public int MaskOf(int layer) => unchecked((int)mask[layer]);

    public void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            mask[a] |= 1u << b;
            mask[b] |= 1u << a;
        }
        else
        {
            mask[a] &= ~(1u << b);
            mask[b] &= ~(1u << a);
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        return a == null || b == null || Collide(a.CachedLayer, b.CachedLayer);
    }
}
