using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// A car's engine note: a looping clip on the car whose pitch follows smoothed revs and whose volume follows revs and
/// throttle. It also keeps those smoothed revs (the needle), which only move while there is a sound to play.
/// </summary>
internal sealed class EngineSound
{
    /// <summary>The looping source on the car; null until <see cref="Create"/> (no audio system, no sound).</summary>
    public AudioSource? Source { get; private set; }

    /// <summary>Revs smoothed like a real needle.</summary>
    public float DisplayRpm { get; set; }

    public void Create(GameObject car, CarPreset preset)
    {
        Source = car.AddComponent(new AudioSource
        {
            Clip = CarSounds.EngineLoop(preset.EngineNoteHz, preset.EngineRoughness),
            Loop = true,
            PlayOnAwake = true,
            Volume = 0.35f,
            Pitch = 0.8f,
        });
    }

    /// <summary>Switches to the note of <paramref name="preset"/>; a running engine keeps running with its new note.</summary>
    public void ApplyPreset(CarPreset preset)
    {
        var src = Source;
        if (src == null) return;
        var clip = CarSounds.EngineLoop(preset.EngineNoteHz, preset.EngineRoughness);
        if (ReferenceEquals(src.Clip, clip)) return;
        // A new clip stops the old one.
        bool running = src.IsPlaying;
        src.Clip = clip;
        if (running) src.Play();
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds. The revs follow <paramref name="engineRpm"/>, or in gear the driven
    /// wheels' revs through the gearbox (<paramref name="drivenWheelRpm"/>, capped at the redline) when they spin faster.
    /// </summary>
    public void Update(CarPreset p, float dt, float engineRpm, bool inGear, float drivenWheelRpm, float throttle)
    {
        var src = Source;
        if (src == null) return;
        float target = engineRpm;
        if (inGear) target = MathF.Max(target, MathF.Min(drivenWheelRpm, p.RedlineRpm));
        DisplayRpm += (target - DisplayRpm) * (1f - MathF.Exp(-12f * dt));
        float span = MathF.Max(1f, p.RedlineRpm - p.IdleRpm);
        float x = Math.Clamp((DisplayRpm - p.IdleRpm) / span, 0f, 1.2f);
        src.Pitch = 0.8f + 1.5f * x;
        src.Volume = 0.25f + 0.35f * throttle + 0.1f * x;
    }
}
