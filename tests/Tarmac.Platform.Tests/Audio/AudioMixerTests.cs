/*
 * Checks, on a bare mixer with no engine or output, how groups are found by path and how volume
 * and mute combine down the group tree.
 */
using Tarmac.Platform.Audio;

namespace Tarmac.Platform.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void Groups_AreFoundByFullOrRootRelativePath_AndByPartOfThePath()
    {
        var mixer = new AudioMixer();
        var vehicle = mixer.AddGroup("Master/SFX/Vehicle");
        var driving = mixer.AddGroup("SFX/Driving");
        mixer.AddGroup("Music");

        Assert.Same(vehicle, mixer.FindGroup("Master/SFX/Vehicle"));
        Assert.Same(vehicle, mixer.FindGroup("SFX/Vehicle"));
        Assert.Same(mixer.Master, mixer.FindGroup("Master"));
        // Adding the vehicle group also made the SFX group between it and the root.
        Assert.Same(vehicle.Parent, mixer.FindGroup("Master/SFX"));
        // An exact lookup starts at the root or just below it, so a bare last segment finds
        // nothing.
        Assert.Null(mixer.FindGroup("Vehicle"));
        Assert.Null(mixer.FindGroup("Master/Nope"));
        Assert.Equal("Master/SFX/Driving", driving.Path);
        Assert.Equal(new[] { driving }, mixer.FindMatchingGroups("Driving"));
        Assert.Empty(mixer.FindMatchingGroups("Radio"));
    }

    [Fact]
    public void EffectiveVolume_MultipliesDownThePath_AndAMutedAncestorSilences()
    {
        var mixer = new AudioMixer();
        var vehicle = mixer.AddGroup("Master/SFX/Vehicle");
        mixer.Master.Volume = 0.5f;
        vehicle.Parent!.Volume = 0.8f;
        vehicle.Volume = 0.25f;
        // 0.5 × 0.8 × 0.25 = 0.1, while the parent stops at 0.5 × 0.8 = 0.4.
        Assert.Equal(0.1f, vehicle.EffectiveVolume, 5);
        Assert.Equal(0.4f, vehicle.Parent.EffectiveVolume, 5);

        vehicle.Parent.Mute = true;
        Assert.Equal(0f, vehicle.EffectiveVolume);
        Assert.Equal(0.5f, mixer.Master.EffectiveVolume);
    }
}
