using System.Numerics;
using Tarmac.Game.Content;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.City;

public class CityEndToEndTests
{
    [Fact]
    public void SeaPortInRain_FreeRoam_DrivePauseResumeHome_EndsInTheMenu()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.RunScript("""
            pref int SeaPort 1
            pref int EnableRain 1
            pref int SelectedCar 4
            load Gameplay_City
            wait 0.5
            expect scene Gameplay_City
            expect active Rain
            click Drive
            wait 0.2
            drive 1 0 0 0 5
            click Pause_Btn
            expect active PausePanel
            click Resume_Btn
            expect inactive PausePanel
            click Pause_Btn
            click Home_Btn
            wait 6
            expect scene MainMenu
            """);
        Assert.Equal("MainMenu", host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void FreeRoamCar_SpawnsAtTheChosenArea_AndDrivesAway()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("Airport", 1);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.5f);
        var car = VehicleRegistry.Of(host.Engine).ActiveCar;
        Assert.NotNull(car);
        var marker = host.Find("instantiatePoint_Airport")!.Transform.Position;
        Assert.True(Vector3.Distance(car!.Transform.Position, marker) < 3f, $"car at {car.Transform.Position}, marker {marker}");
        host.Click("Drive");
        host.RunScript("drive 1 0 0 0 3");
        Assert.True(car.SpeedKmh > 40f, $"speed {car.SpeedKmh}");
    }
}
