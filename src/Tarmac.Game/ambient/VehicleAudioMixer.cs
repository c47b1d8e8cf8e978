using System.Collections;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Ambient;

/// <summary>
/// On the player's car: 0.2 s of game time after the car is created it collects every audio source on the car and
/// its active children and routes each to the first mixer group whose path matches "Driving"; from then on
/// <see cref="PauseCarAudio"/> and <see cref="ResumeCarAudio"/> mute and unmute those sources (the speed camera's
/// sequence silences the car with them). Before the collection both do nothing; sources added to the car later are
/// never touched. Without a matching group the sources keep their output.
/// </summary>
public sealed class VehicleAudioMixer : Behaviour
{
    /// <summary>Game time between the car's creation and the collection of its sources.</summary>
    public const float CollectDelaySeconds = 0.2f;

    /// <summary>The path part the car's group is found by.</summary>
    public const string GroupPath = "Driving";

    /// <summary>The car's sources, collected <see cref="CollectDelaySeconds"/> after creation; empty before.</summary>
    public AudioSource[] audioSource = Array.Empty<AudioSource>();

    /// <summary>The groups of <see cref="Mixer"/> that match "Driving".</summary>
    public AudioMixerGroup[] group = Array.Empty<AudioMixerGroup>();

    /// <summary>The game's audio mixer (the engine's own when not set).</summary>
    public AudioMixer? Mixer;

    /// <summary>
    /// The last one created in the calling thread's engine (the current car's); it may point at a destroyed car
    /// until the next car registers: test it with <c>Live.Is</c>. Behaviours use <see cref="Of"/> with their engine.
    /// </summary>
    public static VehicleAudioMixer? instance
    {
        get => Engine.CurrentOrNull?.GetService<VehicleAudioMixer>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<VehicleAudioMixer>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The one registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static VehicleAudioMixer? Of(Engine? engine) => engine?.GetService<VehicleAudioMixer>();

    /// <summary>True once the sources have been collected.</summary>
    public bool Collected { get; private set; }

    protected override void Awake()
    {
        Engine.SetService(this);
        StartRoutine(CollectAfterDelay());
        Mixer ??= AudioSystem.Of(Engine).Mixer;
        group = Mixer.FindMatchingGroups(GroupPath);
    }

    private IEnumerator CollectAfterDelay()
    {
        yield return new WaitForSeconds(CollectDelaySeconds);
        var found = new List<AudioSource>();
        GameObject.GetComponentsInChildren(found);
        audioSource = found.ToArray();
        if (group.Length > 0)
            for (int i = 0; i < audioSource.Length; i++) audioSource[i].OutputGroup = group[0];
        Collected = true;
    }

    /// <summary>Mutes every collected source.</summary>
    public void PauseCarAudio() => SetMute(true);

    /// <summary>Unmutes every collected source.</summary>
    public void ResumeCarAudio() => SetMute(false);

    private void SetMute(bool mute)
    {
        for (int i = 0; i < audioSource.Length; i++)
            if (Live.Is(audioSource[i])) audioSource[i].Mute = mute;
    }
}
