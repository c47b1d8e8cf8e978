using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>
/// Solves the wheels of one body together, once per physics substep: suspension rays and springs first, then the
/// tyres as a small sequential-impulse solver (accumulated, clamped impulses, a few sweeps over all wheels) whose
/// limits come from the friction curves and the friction ellipse. Impulses change velocity at once, so every
/// sweep sees the effect of the previous one.
/// </summary>
internal static class VehicleSolver
{
    private const int Sweeps = 4;
    private const float LowSpeed = 1f;          // below this (m/s, both axes) the tyre holds like static friction
    private const float BumpStopFactor = 10f;    // bump stop rate relative to the spring
    private const float ParkSpeed = 0.05f;
    private const float ParkDelay = 0.5f;
    private const float MaxSpinExcess = 300f;    // rad/s above rolling speed
    private const float SteepFace = 0.5f;        // ground steeper than 60° from the body's up is the side of a step
    private const float MaxReactionSpeed = 0.25f; // m/s one wheel may give a dynamic body it stands on, per substep

    /// <summary>Recomputes wheel hardpoints in the body frame when a wheel or the body's centre of mass moved.</summary>
    public static void UpdateGeometry(Rigidbody rb, bool force)
    {
        var wheels = rb.WheelList;
        Quaternion bodyRot = default;
        Vector3 bodyPos = default;
        bool haveFrame = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!force && !w.LocalPoseChanged()) continue;
            if (!haveFrame)
            {
                bodyRot = PhysicsMath.WorldRotation(rb.Transform);
                bodyPos = rb.Transform.Position;
                haveFrame = true;
            }
            var inv = Quaternion.Conjugate(bodyRot);
            var hp = w.Transform.TransformPoint(w.Center);
            w.LocalHardpoint = Vector3.Transform(hp - bodyPos, inv) - rb.CenterOfMassLocal;
            w.LocalRotation = Quaternion.Normalize(inv * PhysicsMath.WorldRotation(w.Transform));
            w.CacheLocalPose();
            w.GeometryDirty = false;
            rb.SprungMassDirty = true;
        }
    }

    /// <summary>
    /// Shares the body's mass among its wheels so that the loads balance about the centre of mass (the smallest
    /// such distribution; wheels on the wrong side of the centre get none).
    /// </summary>
    public static void EnsureSprungMass(Rigidbody rb)
    {
        if (!rb.SprungMassDirty) return;
        rb.SprungMassDirty = false;
        var wheels = rb.WheelList;
        int n = wheels.Count;
        if (n == 0) return;
        float m = rb.Mass;
        double s1 = n, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++)
        {
            double x = wheels[i].LocalHardpoint.X, z = wheels[i].LocalHardpoint.Z;
            sx += x; sz += z; sxx += x * x; sxz += x * z; szz += z * z;
        }
        // Minimum-norm solution of sum(m_i) = M, sum(m_i x_i) = 0, sum(m_i z_i) = 0: m = A^T (A A^T)^-1 (M, 0, 0).
        double a11 = s1, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        double det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        bool solved = false;
        if (Math.Abs(det) > 1e-9)
        {
            // First column of the inverse (the right-hand side is M times the first unit vector).
            double c1 = (a22 * a33 - a23 * a23) / det;
            double c2 = -(a12 * a33 - a13 * a23) / det;
            double c3 = (a12 * a23 - a13 * a22) / det;
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                double v = m * (c1 + c2 * wheels[i].LocalHardpoint.X + c3 * wheels[i].LocalHardpoint.Z);
                wheels[i].SprungMassValue = (float)Math.Max(0, v);
                sum += wheels[i].SprungMassValue;
            }
            if (sum > 1e-6)
            {
                float k = (float)(m / sum);
                for (int i = 0; i < n; i++) wheels[i].SprungMassValue *= k;
                solved = true;
            }
        }
        if (!solved)
            for (int i = 0; i < n; i++) wheels[i].SprungMassValue = m / n;
    }

    /// <summary>Once per step: puts a car that stands still with no drive to sleep, and wakes it on input.</summary>
    public static void UpdateParking(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var wheels = rb.WheelList;
        bool drive = false, grounded = false;
        float brake = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.MotorTorque != 0f) drive = true;
            if (w.Grounded) grounded = true;
            brake += MathF.Abs(w.BrakeTorque);
        }
        if (rb.WakePending && !rb.Parked)
        {
            rb.WakePending = false;
            if (!body.IsActive) body.SetActivationState(true);
            return;
        }
        // Asleep without being parked: wakes on the same rule as a parked car, so a car at a standstill can always
        // drive off (a car that sleeps for no rule of ours would otherwise sleep for good).
        if (!rb.Parked && !body.IsActive && rb.Body!.MotionType == MotionType.Dynamic) rb.AdoptSleep(brake);
        if (rb.Parked)
        {
            rb.TickParked();
            if (drive || brake < rb.ParkedBrake - 1e-3f) rb.Unpark();
            return;
        }
        if (rb.CanSleep && !drive && grounded && body.IsActive
            && body.Velocity.LengthSquared() < ParkSpeed * ParkSpeed
            && body.AngularVelocity.LengthSquared() < ParkSpeed * ParkSpeed)
        {
            rb.StillTime += dt;
            if (rb.StillTime >= ParkDelay)
            {
                rb.Park(brake);
                for (int i = 0; i < wheels.Count; i++) wheels[i].Omega = 0f;
            }
        }
        else
        {
            rb.StillTime = 0f;
        }
    }

    public static void Substep(Rigidbody rb, float dt)
    {
        var body = rb.Body;
        var world = rb.World;
        if (body == null || world == null) return;
        if (rb.Parked)
        {
            // Asleep, or falling asleep; awake two steps later means something woke it (a hit, a push).
            if (!body.IsActive || rb.ParkedSteps < 2) return;
            rb.Unpark();
        }
        if (!body.IsActive) return;
        EnsureSprungMass(rb);

        var wheels = rb.WheelList;
        var com = body.Position.ToV();
        var rot = body.Orientation.ToQ();
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float g = world.Gravity.Length();
        var gravityStep = body.AffectedByGravity ? world.Gravity * dt : Vector3.Zero;
        bool pushed = false;

        // Pass 1: suspension.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsActiveAndEnabled) { w.Grounded = false; continue; }
            var hp = com + Vector3.Transform(w.LocalHardpoint, rot);
            float len = w.SuspensionDistance + w.Radius;
            if (!world.WheelRay(hp, -up, len, w.GameObject.Layer, rb, out float dist, out var n, out var ground))
            {
                w.Grounded = false;
                w.Drop = w.SuspensionDistance;
                w.GroundBody = null;
                continue;
            }
            // A ray that meets the side of a step (a kerb's face, seen by a body tilted towards it) would push the car
            // back along the ground and hold the wheel against the step: the wheel rides up it as up a ramp instead.
            if (Vector3.Dot(n, up) < SteepFace) n = up;
            var p = hp - up * dist;
            var gb = GroundBodyOf(ground);
            var vRel = PointVelocity(body, p) - (gb != null ? PointVelocity(gb, p) : Vector3.Zero);
            float x = len - dist;
            float sd = w.SuspensionDistance;
            float compressionSpeed = -Vector3.Dot(vRel, n) / MathF.Max(0.3f, Vector3.Dot(n, up));
            float preload = w.SprungMassValue * g;
            float force = preload + w.Spring * (MathF.Min(x, sd) - w.TargetPosition * sd) + w.Damper * compressionSpeed;
            if (x > sd) force += BumpStopFactor * w.Spring * (x - sd);
            float maxForce = 30f * preload + BumpStopFactor * w.Spring * (sd + w.Radius);
            force = Math.Clamp(force, 0f, maxForce);

            var j = (n * (force * dt)).ToJ();
            var jp = p.ToJ();
            pushed |= Rigidbody.PushInStep(body, j, jp);
            if (gb != null) ApplyReaction(gb, -j, jp);

            w.Grounded = true;
            w.GroundBody = gb;
            w.Drop = Math.Clamp(dist - w.Radius, 0f, sd);
            w.Hit.Point = p;
            w.Hit.Normal = n;
            w.Hit.Force = force;
            w.Hit.Collider = ground;
        }

        // Pass 2: set up each tyre's constraint.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) continue;
            var n = w.Hit.Normal;
            var p = w.Hit.Point;
            float steer = w.SteerAngle * MathUtil.Deg2Rad;
            var localFwd = new Vector3(MathF.Sin(steer), 0f, -MathF.Cos(steer));
            var fw = Vector3.Transform(Vector3.Transform(localFwd, w.LocalRotation), rot);
            var side = Vector3.Cross(fw, n);
            float sideLen = side.Length();
            if (sideLen < 1e-4f) { w.Grounded = false; continue; }
            side /= sideLen;
            var fwd = Vector3.Cross(n, side);

            var v = PointVelocity(body, p) - (w.GroundBody != null ? PointVelocity(w.GroundBody, p) : Vector3.Zero);
            float vx = Vector3.Dot(v, fwd), vy = Vector3.Dot(v, side);
            float alpha = MathF.Atan(vy / MathF.Max(MathF.Abs(vx), LowSpeed));
            bool low = MathF.Abs(vx) < LowSpeed && MathF.Abs(vy) < LowSpeed;
            float load = w.Hit.Force;

            var sf = w.SidewaysFriction;
            var ff = w.ForwardFriction;
            float stiffY = MathF.Max(0f, sf.Stiffness), stiffX = MathF.Max(0f, ff.Stiffness);
            w.LatFull = sf.Peak * load * dt;
            w.LatMax = low ? w.LatFull : MathF.Max(0f, sf.Evaluate(alpha) * stiffY) * load * dt;
            w.LongFull = ff.Peak * load * dt;
            float driveForce = w.MotorTorque / w.Radius;
            float brakeForce = MathF.Abs(w.BrakeTorque) / w.Radius;
            w.Locked = !low && brakeForce > ff.Peak * load && brakeForce > MathF.Abs(driveForce);
            float grip = w.Locked ? MathF.Max(0f, ff.Evaluate(1f) * stiffX) * load : ff.Peak * load;
            w.BrakeBudget = MathF.Min(brakeForce + w.RollingResistance * load, grip) * dt;
            w.DriveImpulse = driveForce * dt;

            var q = p + up * (w.RollInfluence * Vector3.Dot(com - p, up));
            w.ApplyPoint = q;
            w.ForwardT = fwd;
            w.SideT = side;
            w.MassX = EffectiveMass(body, w.GroundBody, q, fwd);
            w.MassY = EffectiveMass(body, w.GroundBody, q, side);
            w.AccX = 0f;
            w.AccY = 0f;
            w.VLong = vx;
            w.Clipped = false;
            w.Hit.ForwardDir = fwd;
            w.Hit.SidewaysDir = side;
            w.Hit.SidewaysSlip = alpha;
        }

        // Pass 3: sequential impulses over all tyres; the velocity target includes this substep's gravity so a
        // braked car on a slope does not creep.
        for (int it = 0; it < Sweeps; it++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.Grounded) continue;
                var q = w.ApplyPoint;
                var v = PointVelocity(body, q) + gravityStep;
                if (w.GroundBody != null) v -= PointVelocity(w.GroundBody, q);
                float jy = Math.Clamp(w.AccY - w.MassY * Vector3.Dot(v, w.SideT), -w.LatMax, w.LatMax);
                float jx = w.DriveImpulse + Math.Clamp(w.AccX - w.DriveImpulse - w.MassX * Vector3.Dot(v, w.ForwardT), -w.BrakeBudget, w.BrakeBudget);
                float ex = w.LongFull > 1e-9f ? jx / w.LongFull : 0f;
                float ey = w.LatFull > 1e-9f ? jy / w.LatFull : 0f;
                float e = ex * ex + ey * ey;
                if (e > 1f)
                {
                    float s = 1f / MathF.Sqrt(e);
                    jx *= s;
                    jy *= s;
                    w.Clipped = true;
                }
                else if (w.LongFull <= 1e-9f)
                {
                    jx = 0f;
                }
                var delta = (w.ForwardT * (jx - w.AccX) + w.SideT * (jy - w.AccY)).ToJ();
                var jq = q.ToJ();
                pushed |= Rigidbody.PushInStep(body, delta, jq);
                if (w.GroundBody != null) ApplyReaction(w.GroundBody, -delta, jq);
                w.AccX = jx;
                w.AccY = jy;
            }
        }

        if (pushed) body.SetActivationState(true);

        // Wheel spin, slips, and the airborne wheels' free spin.
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float inertia = MathF.Max(0.05f, 0.5f * w.Mass * w.Radius * w.Radius);
            if (w.Grounded)
            {
                var p = w.Hit.Point;
                var v = PointVelocity(body, p) - (w.GroundBody != null ? PointVelocity(w.GroundBody, p) : Vector3.Zero);
                float rolling = Vector3.Dot(v, w.ForwardT) / w.Radius;
                if (w.Locked)
                {
                    w.Omega = 0f;
                }
                else if (w.Clipped && MathF.Abs(w.DriveImpulse) > MathF.Abs(w.AccX) + 1e-6f && MathF.Sign(w.DriveImpulse) == MathF.Sign(w.DriveImpulse - w.AccX))
                {
                    // The tyre could not carry all the drive: the rest spins the wheel up.
                    float spinning = MathF.Sign(w.DriveImpulse) * (w.Omega - rolling) > 0f ? w.Omega : rolling;
                    float omega = spinning + (w.DriveImpulse - w.AccX) * w.Radius / inertia;
                    float limit = MaxSpinExcess;
                    w.Omega = Math.Clamp(omega, rolling - limit, rolling + limit);
                }
                else
                {
                    w.Omega = rolling;
                }
                w.Hit.ForwardSlip = (w.VLong - w.Omega * w.Radius) / MathF.Max(MathF.Abs(w.VLong), LowSpeed);
            }
            else
            {
                w.Omega += w.MotorTorque / inertia * dt;
                float brake = (MathF.Abs(w.BrakeTorque) + 0.5f) / inertia * dt;
                w.Omega = MathUtil.MoveTowards(w.Omega, 0f, brake);
            }
            w.SpinAngle = (float)Math.IEEERemainder(w.SpinAngle + w.Omega * dt, 2.0 * Math.PI);
        }
    }

    private static RigidBody? GroundBodyOf(Collider? c)
    {
        var b = c?.Host?.Body;
        return b != null && b.MotionType != MotionType.Static ? b : null;
    }

    private static void ApplyReaction(RigidBody ground, in JVector impulse, in JVector point)
    {
        if (ground.MotionType != MotionType.Dynamic) return;
        // A light body under a wheel (a limb lying on the road) is squeezed against what it lies on, and that is what
        // carries the car: handed the wheel's whole load it would be driven through the ground, or flung, in one step.
        // So one wheel changes its speed by at most MaxReactionSpeed per substep; a body as heavy as a car still takes a
        // wheel's ordinary load in full.
        float most = MaxReactionSpeed * ground.Mass;
        float size = impulse.Length();
        if (size <= most) ground.ApplyImpulse(impulse, point, true);
        else ground.ApplyImpulse(impulse * (most / size), point, true);
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 p)
    {
        ref RigidBodyData d = ref b.Data;
        return d.Velocity.ToV() + Vector3.Cross(d.AngularVelocity.ToV(), p - d.Position.ToV());
    }

    /// <summary>1 / (velocity change at <paramref name="p"/> along <paramref name="dir"/> per unit impulse there).</summary>
    private static float EffectiveMass(RigidBody body, RigidBody? ground, Vector3 p, Vector3 dir)
    {
        float k = InverseMassAlong(body, p, dir);
        if (ground != null && ground.MotionType == MotionType.Dynamic) k += InverseMassAlong(ground, p, dir);
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static float InverseMassAlong(RigidBody b, Vector3 p, Vector3 dir)
    {
        ref RigidBodyData d = ref b.Data;
        var im = d.InverseMassVector.ToV();
        float linear = Vector3.Dot(dir * dir, im);
        var rxd = Vector3.Cross(p - d.Position.ToV(), dir).ToJ();
        var iw = JVector.Transform(rxd, d.InverseInertiaWorld).ToV();
        return linear + Vector3.Dot(rxd.ToV(), iw);
    }
}
