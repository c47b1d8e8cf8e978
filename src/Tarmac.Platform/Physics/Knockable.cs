using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>
/// Light street furniture a car knocks over (a lamp post, a sign, a bin, a small tree). Its object's collider stays
/// static, costing nothing, until a moving body is about to reach it: then, before that physics step is solved, the
/// object gets a <see cref="Rigidbody"/> of <see cref="Mass"/> kg, so the hit pushes it over instead of stopping
/// whatever hit it. Loose, it falls, comes to rest and sleeps like any body. It does not stand up again.
/// <para>Put it on the object of the prop's static collider (before the object is activated).</para>
/// </summary>
public sealed class Knockable : Behaviour
{
    private float mass = 100f;

    /// <summary>Mass of the loose body, kg.</summary>
    public float Mass
    {
        get => mass;
        set { if (float.IsFinite(value) && value > 0f) mass = value; }
    }

    /// <summary>Whether it has been knocked loose.</summary>
    public bool IsLoose { get; private set; }

    /// <summary>The body it became, once loose.</summary>
    public Rigidbody? Body { get; private set; }

    /// <summary>
    /// Raised once, when it is knocked loose, with the speed (m/s) of the body that is about to hit it. Handlers run
    /// before the physics step that solves the hit.
    /// </summary>
    public event Action<Knockable, float>? Released;

    /// <summary>Makes it a loose body now (also for game code: a blast, a script).</summary>
    public void Release(float speed = 0f)
    {
        if (IsLoose || !IsAlive || !GameObject.ActiveInHierarchy) return;
        IsLoose = true;
        Body = GameObject.AddComponent(new Rigidbody { Mass = mass, AngularDrag = 0.3f });
        var handler = Released;
        if (handler == null) return;
        try { handler(this, speed); }
        catch (Exception e) { Services.Log.Error("physics", $"Released handler on '{GameObject.Name}' failed: {e}"); }
    }
}
