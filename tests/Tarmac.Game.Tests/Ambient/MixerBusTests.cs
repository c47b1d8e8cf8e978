using Tarmac.Game.Ambient;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Tests.Ambient;

/// <summary>
/// Which bus the game's sources play on: the music and the interface's clicks dry (a tunnel never rings them), the
/// world's sounds (the car, the street, the pickups) through the room's reverb.
/// </summary>
public class MixerBusTests
{
    [Theory]
    [InlineData("StartAnim_Music", AudioBus.Dry)]
    [InlineData("GameplayMusic", AudioBus.Dry)]
    [InlineData("BbtnClickAudio", AudioBus.Dry)]
    [InlineData("UiClickSound", AudioBus.Dry)]
    [InlineData("StreetFx", AudioBus.World)]
    [InlineData("PeopleDeathFx", AudioBus.World)]
    [InlineData("FlashAudio", AudioBus.World)]
    [InlineData("itemSoundEffect", AudioBus.World)]
    public void The_driving_scenes_sources_play_on_their_bus(string name, AudioBus bus)
    {
        using var f = new GameplayFixture();
        // Pressing DRIVE plays the interface's click.
        f.Host.Frames(2);
        f.Host.Click("Drive");
        f.Host.Wait(0.5f);
        var source = f.Host.Find(name)?.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.Equal(bus, source!.OutputGroup?.Bus ?? AudioBus.World);

        // Every sound of the driven car rings in a tunnel.
        var car = new List<AudioSource>();
        f.Handler.CurrentVehicle!.GetComponentsInChildren(car);
        Assert.NotEmpty(car);
        Assert.All(car, s => Assert.Equal(AudioBus.World, s.OutputGroup?.Bus ?? AudioBus.World));
    }

    [Theory]
    [InlineData("Music", AudioBus.Dry)]
    [InlineData("Sfx", AudioBus.Dry)]
    public void The_menus_music_and_clicks_are_dry(string name, AudioBus bus)
    {
        using var host = new Tarmac.Platform.Hosting.HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(SceneNames.MainMenu);
        host.Frames(2);
        var source = host.Find(name)?.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.Equal(bus, source!.OutputGroup?.Bus ?? AudioBus.World);
    }
}
