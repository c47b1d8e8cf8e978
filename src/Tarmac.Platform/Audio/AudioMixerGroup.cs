namespace Tarmac.Platform.Audio;

/// <summary>
/// One bus of an <see cref="AudioMixer"/>, e.g. "Master/SFX/Vehicle". A source routed here is scaled by the
/// volume of this group and of every group above it; a muted group silences everything below it. Its
/// <see cref="Bus"/> says whether what it plays rings in the listener's room.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> children = new();
    private float volume = 1f;
    private AudioBus? bus;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
        parent?.children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>Names from the root down, separated by '/'.</summary>
    public string Path { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => children;

    /// <summary>Linear gain 0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gain in decibels (0 dB = 1; -80 dB and below count as silence).</summary>
    public float VolumeDecibels
    {
        get => volume <= 0.0001f ? -80f : 20f * MathF.Log10(volume);
        set => Volume = value <= -80f ? 0f : MathF.Pow(10f, value / 20f);
    }

    public bool Mute { get; set; }

    /// <summary>
    /// The output bus of the sources routed here: set on a group, it holds for every group below it that sets none;
    /// a tree that sets none plays on <see cref="AudioBus.World"/>. A change reaches the voices started after it.
    /// </summary>
    public AudioBus Bus
    {
        get
        {
            for (var g = this; g != null; g = g.Parent)
                if (g.bus.HasValue) return g.bus.Value;
            return AudioBus.World;
        }
        set => bus = value;
    }

    /// <summary>Product of the volumes from this group up to the root; 0 if any of them is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                v *= g.volume;
            }

            return v;
        }
    }

    public override string ToString() => Path;
}
