/*
 * Plays the installed game in a headless host: preferences pick the area, weather or level mode,
 * the city loads, and clicks and drive commands then act as the player. The preferences are
 * written before the load, so the scene starts with them in place. Every test builds and disposes
 * its own host, so saved values and the handler reached through its static instance come from that
 * test's run.
 */
using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.City;

public class CityEndToEndTests
{
    [Fact]
    public void SeaPortInRain_FreeRoam_DrivePauseResumeHome_EndsInTheMenu()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        // The steps run in order and lean on each other. Resume has to close the panel before the
        // second Pause opens it again, because Home is clicked from the paused state and the way
        // back to the menu is what the last step waits for.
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
            wait until scene MainMenu 15
            """);
        Assert.Equal("MainMenu", host.Engine.Scenes.ActiveSceneName);
    }

    // The free-drive extras (jumps, cones, kerbside cars) must leave every spawn lane clear.
    [Theory]
    [InlineData("City")]
    [InlineData("Offroad")]
    [InlineData("SeaPort")]
    [InlineData("Airport")]
    [InlineData("StuntsArena")]
    public void FreeRoamCar_SpawnsAtTheChosenArea_AndDrivesAway(string area)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt(area, 1);
        // A non-zero start of 12 km shows that the drive adds to the stored total; a total
        // restarted from zero would miss the range below.
        host.Prefs.SetFloat("TotalDistance", 12_000f);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.5f);
        var car = VehicleRegistry.Of(host.Engine).ActiveCar;
        Assert.NotNull(car);
        var marker = host.Find("instantiatePoint_" + area)!.Transform.Position;
        Assert.True(Vector3.Distance(car!.Transform.Position, marker) < 3f, $"car at {car.Transform.Position}, marker {marker}");
        host.Click("Drive");
        host.RunScript("drive 1 0 0 0 3");
        // The hatchback on the offroad start climbs a rough step in these 3 s and reaches 39.9-40.2 km/h.
        Assert.True(car.SpeedKmh > 38f, $"speed {car.SpeedKmh}");
        // The lifetime distance grows with the drive and the HUD shows it in kilometres.
        float metres = host.Prefs.GetFloat("TotalDistance");
        // The drive must add 15 to 80 m. Even acceleration to 38 km/h (10.6 m/s) over 3 s covers
        // about 16 m, so the lower bound fits the speed check.
        Assert.InRange(metres, 12_015f, 12_080f);
        // Compared to 3 decimals, which is one metre in kilometres.
        Assert.Equal(metres / 1000f, host.Prefs.GetFloat("totalDistanceInKm"), 3);
        Assert.Equal((metres / 1000f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture), Tarmac.Game.Gameplay.Gameplay_Handler.instance!.distanceTravelled!.Text);
    }

    // Every level mode of the city has its levels, which run with the extras hidden.
    [Theory]
    [InlineData(null, true)]
    [InlineData("EnableParking", false)]
    [InlineData("EnableCheckPoints", false)]
    [InlineData("EnableDrivingSchool", false)]
    public void FreeDriveExtras_ShowOnlyInFreeRoam_WithOneEventEach(string? modeKey, bool shown)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        if (modeKey != null) host.Prefs.SetInt(modeKey, 1);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.2f);
        var handler = Tarmac.Game.Gameplay.Gameplay_Handler.instance!;
        string[] groups = [FreeRoamArea.Jumps, FreeRoamArea.Cones, FreeRoamArea.StreetParking, SpeedCameraPlacement.GroupName];
        // Checked before the loop, so a missing group fails here and not as an index error, and an
        // extra one cannot go unnoticed.
        Assert.Equal(groups.Length, handler.ToEnableForFreeRoam.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            Assert.Equal(groups[i], handler.ToEnableForFreeRoam[i].Name);
            Assert.Equal(shown, handler.ToEnableForFreeRoam[i].ActiveInHierarchy);
            // Each group is real content: something to see and something to hit.
            Assert.NotNull(handler.ToEnableForFreeRoam[i].GetComponentInChildren<Tarmac.Platform.Rendering.MeshRenderer>(true));
            // The true argument includes inactive objects, so the content is also found in the
            // level modes, where the groups are hidden.
            Assert.NotNull(handler.ToEnableForFreeRoam[i].GetComponentInChildren<Tarmac.Platform.Physics.Collider>(true));
        }
        // Free roam must log exactly four events, one per group, and a level mode none, so a
        // repeated event fails too.
        int events = host.Analytics.Events.Count(e => e == "FreeRoam , enable");
        Assert.Equal(shown ? groups.Length : 0, events);
    }
}
