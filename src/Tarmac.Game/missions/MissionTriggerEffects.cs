using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Missions;

/// <summary>
/// The celebration of a finished mission: confetti that rains round the car while the controller's
/// <c>VictoryEffects</c> are shown. It keeps over the car, which the completion holds still.
/// </summary>
public sealed class VictoryConfetti : Behaviour
{
    public ParticleEmitter? Emitter;

    protected override void OnEnable()
    {
        Follow();
        Emitter?.Play();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var car = MissionCar.Of(Engine);
        if (car != null) Transform.Position = car.Transform.Position + new Vector3(0f, 6f, 0f);
    }

    /// <summary>Puts the confetti under <paramref name="handler"/>'s <c>VictoryEffects</c>.</summary>
    public static void AddTo(Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var effects = handler.VictoryEffects;
        if (!Live.Is(effects) || effects!.GetComponentInChildren<VictoryConfetti>(true) != null) return;
        var go = new GameObject(handler.Engine, "Confetti", effects.Transform);
        var em = go.AddComponent<ParticleEmitter>();
        em.Shape = EmitterShape.Box;
        em.BoxSize = new Vector3(9f, 0.5f, 9f);
        em.EmissionRate = 90f;
        em.MaxParticles = 400;
        em.StartSpeed = new FloatRange(0.5f, 2f);
        em.StartLifetime = new FloatRange(2.5f, 3.5f);
        em.StartSize = new FloatRange(0.12f, 0.22f);
        em.StartColorA = new Color(1f, 0.8f, 0.1f);
        em.StartColorB = new Color(0.2f, 0.6f, 1f);
        em.Gravity = new Vector3(0f, -2.2f, 0f);
        em.Drag = 0.6f;
        em.AngularVelocity = new FloatRange(-6f, 6f);
        em.HardEdges = true;
        em.Lit = false;
        go.AddComponent(new VictoryConfetti { Emitter = em });
    }
}
