/*
 * Plays a new player's route in one headless host with an empty profile: splash, main menu,
 * environment and weather choice, loading screen, then driving. Scripts click the buttons and
 * check panels and preferences on the way, and the C# code afterwards checks the car's position
 * and the analytics file written to the profile folder.
 */
using System.Numerics;
using System.Text.Json;
using Tarmac.Game.City;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Shell;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.EndToEnd;

public class FreshProfileTests
{
    [Fact]
    public void FromTheSplash_ThroughTheMenu_SeaPortInRainFreeRoam_TheCarStandsAtTheSeaPortSpawnInRain()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        host.LoadScene(SplashScene.SceneName);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveSceneName == MainMenuScene.SceneName, 12f));
        host.Frames(2);

        // Order matters here: GotoGameplayBtn is expected inactive until a mode is picked, and the
        // last line holds the script until the city scene is active, because the next script
        // clicks a button there.
        host.RunScript("""
            expect active MainBGPanel
            expect inactive RateUsPanel
            click PlayBtn
            expect active environmentSelection
            expect inactive GotoGameplayBtn
            click SelectMode2
            expect active Selections_img2
            expect pref int SeaPort 1
            expect pref int City 0
            click Checkrain
            expect pref int EnableRain 1
            click modeSelection
            expect active ChallangesPanel
            click Goto_Gameplay
            expect active LoadingPanel
            wait until scene Gameplay_City 15
            """);
        host.RunScript("""
            wait 0.5
            expect active Rain
            expect active thunder
            click Drive
            wait 1
            """);

        var car = VehicleRegistry.Of(host.Engine).ActiveCar!;
        var spawn = host.Find("instantiatePoint_SeaPort")!.Transform.Position;
        // Nothing drives the car during the last second, so it should still be within 3 m of the
        // marker.
        Assert.True(Vector3.Distance(car.Transform.Position, spawn) < 3f, $"car at {car.Transform.Position}, spawn point {spawn}");
        foreach (var key in new[] { "EnableParking", "EnableCheckPoints", "EnableDrivingSchool" }) Assert.Equal(0, host.Prefs.GetInt(key));

        int freeRoamObjects = Gameplay_Handler.instance!.ToEnableForFreeRoam.Length;
        Assert.True(freeRoamObjects > 0);
        // Each line of the log is a JSON document of its own, so the lines are parsed one by one.
        var lines = File.ReadAllLines(Path.Combine(dir.Path, AnalyticsLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .ToArray();
        Assert.Equal(1, lines.Count(e => e == "ModeSelection , FreeRoam"));
        // One event is expected per free-roam object, not one per visit, so the count follows the
        // array's length.
        Assert.Equal(freeRoamObjects, lines.Count(e => e == "FreeRoam , enable"));
    }
}
