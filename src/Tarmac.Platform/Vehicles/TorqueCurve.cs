namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Engine torque against revs: points (rpm, N·m) joined by straight lines, flat beyond the first and last
/// point. Immutable, so presets can share one.
/// </summary>
public sealed class TorqueCurve
{
    private readonly float[] rpm;
    private readonly float[] torque;

    /// <param name="points">At least one point; sorted by rpm here. Non-finite points are dropped.</param>
    public TorqueCurve(params (float Rpm, float Nm)[] points)
    {
        var list = new List<(float Rpm, float Nm)>();
        if (points != null)
            foreach (var p in points)
                if (float.IsFinite(p.Rpm) && float.IsFinite(p.Nm)) list.Add((p.Rpm, MathF.Max(0f, p.Nm)));
        if (list.Count == 0) list.Add((1000f, 100f));
        list.Sort((a, b) => a.Rpm.CompareTo(b.Rpm));
        rpm = new float[list.Count];
        torque = new float[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            rpm[i] = list[i].Rpm;
            torque[i] = list[i].Nm;
        }
        for (int i = 0; i < rpm.Length; i++)
        {
            if (torque[i] > PeakTorque)
            {
                PeakTorque = torque[i];
                PeakTorqueRpm = rpm[i];
            }
        }
        // Power peak, sampled finely enough for a readout.
        float lo = rpm[0], hi = rpm[^1];
        for (int i = 0; i <= 200; i++)
        {
            float r = lo + (hi - lo) * i / 200f;
            float kw = Evaluate(r) * r * (2f * MathF.PI / 60f) / 1000f;
            if (kw > PeakPowerKw)
            {
                PeakPowerKw = kw;
                PeakPowerRpm = r;
            }
        }
    }

    public int PointCount => rpm.Length;

    public float PeakTorque { get; }

    public float PeakTorqueRpm { get; }

    /// <summary>Highest power on the curve, in kW.</summary>
    public float PeakPowerKw { get; }

    public float PeakPowerRpm { get; }

    public (float Rpm, float Nm) this[int index] => (rpm[index], torque[index]);

    /// <summary>Torque at <paramref name="engineRpm"/>, N·m.</summary>
    public float Evaluate(float engineRpm)
    {
        if (!(engineRpm > rpm[0])) return torque[0];
        int last = rpm.Length - 1;
        if (engineRpm >= rpm[last]) return torque[last];
        int i = 1;
        while (rpm[i] < engineRpm) i++;
        float t = (engineRpm - rpm[i - 1]) / (rpm[i] - rpm[i - 1]);
        return torque[i - 1] + (torque[i] - torque[i - 1]) * t;
    }

    /// <summary>This curve with every torque value multiplied by <paramref name="factor"/>.</summary>
    public TorqueCurve Scaled(float factor)
    {
        var pts = new (float, float)[rpm.Length];
        for (int i = 0; i < rpm.Length; i++) pts[i] = (rpm[i], torque[i] * factor);
        return new TorqueCurve(pts);
    }
}
