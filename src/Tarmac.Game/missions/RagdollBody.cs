using Tarmac.Platform.Core;

namespace Tarmac.Game.Missions;

/// <summary>
/// On a spawned ragdoll: it lies where it fell for <see cref="Lifetime"/> seconds and is then removed, and no more
/// than <see cref="MostAtOnce"/> lie in the scene (the oldest goes first), so a spree leaves no pile of bodies for
/// the physics to carry.
/// </summary>
public sealed class RagdollBody : Behaviour
{
    /// <summary>Seconds of game time a ragdoll stays.</summary>
    public const float Lifetime = 30f;

    public const int MostAtOnce = 6;

    private sealed class Lying
    {
        public readonly List<GameObject> Bodies = new();
    }

    /// <summary>Ragdolls lying in the scene of <paramref name="engine"/> now.</summary>
    internal static int CountIn(Engine engine)
    {
        var lying = engine.GetService<Lying>();
        if (lying == null) return 0;
        int n = 0;
        for (int i = 0; i < lying.Bodies.Count; i++)
            if (Live.Is(lying.Bodies[i])) n++;
        return n;
    }

    protected override void Start()
    {
        var lying = Engine.GetService<Lying>();
        if (lying == null) Engine.SetService(lying = new Lying());
        var list = lying.Bodies;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!Live.Is(list[i])) list.RemoveAt(i);
        while (list.Count >= MostAtOnce)
        {
            Engine.Destroy(list[0]);
            list.RemoveAt(0);
        }
        list.Add(GameObject);
        Engine.Destroy(GameObject, Lifetime);
    }
}
