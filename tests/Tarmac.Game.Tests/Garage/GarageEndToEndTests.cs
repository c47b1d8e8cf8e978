using Tarmac.Game.Garage;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Garage;

public sealed class GarageEndToEndTests
{
    // From the menu's GARAGE button: buy the sedan, select it, paint it, fit rims, wide tyres and a spoiler, stamp a
    // decal, save each, and back to the menu.
    private static readonly string Shopping = $"""
        load MainMenu
        wait 1
        click GarageBtn
        expect active LoadingPanel
        wait until scene Garage 15
        frames 2
        expect pref int Car0 1
        click RightBtn
        expect pref int Car1 0
        click buyBtn
        click UnlockYes
        expect pref int Car1 1
        expect pref int TotalCash 12000
        click InfoPanelOkButton
        click selectbtn
        expect pref int SelectedCar 1
        click LeftBtn
        click RightBtn
        click TuneButton
        click ModifyPanel_Paint
        click PaintSwatch8
        click PaintSave_Btn
        click PaintPanel_WatchAd
        expect pref string Car_SedanCurrentColor_index {GarageScreens.PaintColours[8]}
        click PaintPanel_Back
        click ModifyPanel_Rim
        click RimsPanel_SelectRim2
        click RimsPurchase_Btn
        expect pref int UnlockedRim_index2 1
        expect pref int Car_SedanCurrentRim_index 2
        click RimSelectionPanel_TireWidthBtn
        click RimsPanel_SelectWidth2
        click RimsSave_Btn
        expect pref int Car_SedanCurrentTire_index 2
        click RimsPanel_Back
        click ModifyPanel_Spoiler
        click SpoilerPanel_SelectSpoiler1
        click SpoilerPurchase_Btn
        expect pref int Car_SedanCurrentSpoiler_index 1
        expect pref int TotalCash 8000
        click SpoilerPanel_Back
        click ModifyPanel_Decal
        wait 3
        click Decals_SelectDecal1
        click Decals_ApplySticker
        click Decals_Save_Btn
        click Decals_WatchAd
        click Decals_Back
        click ModifyPanel_Back
        click GaragePanel_Back
        wait until scene MainMenu 15
        frames 1
        """;

    // From the menu into free roam in the city.
    private const string ToTheCity = """
        click PlayBtn
        click SelectMode0
        click modeSelection
        click Goto_Gameplay
        wait until scene Gameplay_City 15
        wait 0.5
        """;

    [Fact]
    public void A_car_bought_and_fitted_out_in_the_garage_is_driven_in_the_city_and_still_wears_it_all_after_a_restart()
    {
        using var dir = new TempDir();
        var paint = Garage_Manager.GetColorFromString(GarageScreens.PaintColours[8], null);

        using (new CarLooks())
        {
            using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
            host.Prefs.SetInt("TotalCash", 20000);
            host.RunScript(Shopping);
            Assert.Equal("CRUISER", host.Find("CarName")!.GetComponent<Platform.UI.Label>()!.Text);
            Assert.Equal("Car_Sedan", PlayerVehicle_Settings.Of(host.Engine)!.VehicleName);
            host.RunScript(ToTheCity);
            AssertDriving(host, "Car_Sedan", paint);
        }

        // The materials are back to the factory paint, as in a new process: what the car wears now comes from the profile.
        Assert.NotEqual(paint, Tarmac.Game.Cars.CarCatalogue.BodyMaterial(1).Color);
        using (new CarLooks())
        {
            using var again = new HeadlessHost(dir.Path, TarmacGame.Install);
            Assert.Equal(1, again.Prefs.GetInt("Car1"));
            again.RunScript("""
                load MainMenu
                wait 1
                click RateUs_Later
                """);
            Assert.Equal("CRUISER", again.Find("CarName")!.GetComponent<Platform.UI.Label>()!.Text);
            Assert.Equal(paint, PlayerVehicle_Settings.Of(again.Engine)!.BodyMaterial!.Color);
            again.RunScript(ToTheCity);
            AssertDriving(again, "Car_Sedan", paint);

            // The pause menu's way into the garage: each visit starts at the first car, the sedan still owned.
            again.RunScript("""
                click Drive
                click Pause_Btn
                click BackToGarage_Btn
                wait until scene Garage 15
                frames 2
                expect active GarageMainPanel
                click RightBtn
                expect inactive buyBtn
                """);
            Assert.Equal(1, VehicleSelection.Of(again.Engine)!.carindex);
            Assert.Equal(paint, PlayerVehicle_Settings.Of(again.Engine)!.BodyMaterial!.Color);
        }
    }

    private static void AssertDriving(HeadlessHost host, string car, Color paint)
    {
        var active = VehicleRegistry.Of(host.Engine).ActiveCar;
        Assert.NotNull(active);
        var looks = active!.GetComponent<PlayerVehicle_Settings>()!;
        Assert.Equal(car, looks.VehicleName);
        Assert.Equal(paint, looks.BodyMaterial!.Color);
        // The rims, the wide tyres and the spoiler bought in the garage.
        Assert.Equal(2, looks.currentRim_index);
        Assert.True(looks.Rims_FL[2].ActiveSelf && !looks.Rims_FL[0].ActiveSelf);
        Assert.Equal(2, looks.currentTire_index);
        Assert.True(looks.Tire_RR[2].ActiveSelf);
        Assert.True(looks.hasSpoiler && looks.Spoilers[1].ActiveSelf);
        // The stamped decal over the paint: the body shows its own surface, made from the paint and the sticker layer.
        var state = looks.Body!.GetComponent<DecalPaintState>();
        Assert.NotNull(state);
        Assert.True(state!.Bound);
        var body = looks.Body!.GetComponent<MeshRenderer>()!;
        Assert.Same(state.SurfaceTexture, body.SharedMaterials[0].MainTexture);
        int painted = 0;
        foreach (uint p in state.Layer.Pixels) if (p >> 24 != 0) painted++;
        Assert.True(painted > 100, $"{painted} decal texels");
    }
}
