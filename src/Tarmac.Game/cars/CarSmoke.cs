using System.Numerics;
using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// A car's tyre smoke: a holder with one emitter behind each rear wheel, puffing backwards and up, growing and
/// fading as it drifts. The holder is what the garage shows for its smoke preview; the emitters take the colour of
/// the car's smoke material.
/// </summary>
internal static class CarSmoke
{
    public static readonly string[] EmitterNames = { "WheelSmoke_RL", "WheelSmoke_RR" };

    private static readonly ColorGradient Fade = new((0f, new Color(1f, 1f, 1f, 0f)), (0.12f, Color.White), (0.6f, new Color(1f, 1f, 1f, 0.7f)), (1f, new Color(1f, 1f, 1f, 0f)));
    private static readonly FloatCurve Grow = new((0f, 0.5f), (0.4f, 2.2f), (1f, 4.2f));

    public static GameObject Build(Engine engine, Transform parent, CarPreset p, Material smoke, out ParticleEmitter[] emitters)
    {
        var holder = new GameObject(engine, CarPartNames.SmokeParticle, parent);
        emitters = new ParticleEmitter[EmitterNames.Length];
        for (int i = 0; i < emitters.Length; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var go = new GameObject(engine, EmitterNames[i], holder.Transform);
            go.Transform.LocalPosition = new Vector3(side * p.TrackWidth * 0.5f, 0.18f, p.RearAxleZ + p.WheelRadius * 0.7f);
            // Emitters fire along their forward axis (-Z): turn it to the car's back and a little up.
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
            var em = go.AddComponent<ParticleEmitter>();
            em.MaxParticles = 220;
            em.Loop = true;
            em.EmissionRate = 55f;
            em.Shape = EmitterShape.Cone;
            em.Radius = p.WheelWidth * 0.4f;
            em.ConeAngle = 35f;
            em.StartSpeed = new FloatRange(1.6f, 3.6f);
            em.StartLifetime = new FloatRange(1.6f, 2.8f);
            em.StartSize = new FloatRange(0.5f, 0.8f);
            em.StartRotation = new FloatRange(0f, 360f);
            em.AngularVelocity = new FloatRange(-40f, 40f);
            em.SizeOverLife = Grow;
            em.ColorOverLife = Fade;
            em.Gravity = new Vector3(0f, 0.35f, 0f);
            em.Drag = 0.9f;
            em.Space = SimulationSpace.World;
            em.Seed = 7100 + i;
            TyreSmoke.Apply(em, smoke);
            emitters[i] = em;
        }
        holder.SetActive(false);
        return holder;
    }
}
