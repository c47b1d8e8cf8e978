/*
 * Checks the frame rate label against simulated frames, so the rate it should show is known
 * exactly. Readout builds a scene with just a canvas and the label for the tests of its timing and
 * its switch, while the last test loads the real scenes and finds the label by name. All of them
 * turn on the ShowFPS preference before the scene loads.
 */
using Tarmac.Game.City;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Shell;
using Tarmac.Game.TestTrack;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Shell;

public class FpsReadoutTests
{
    private const string Fixture = "FpsFixture";

    private static Label Readout(HeadlessHost host)
    {
        host.Engine.Scenes.Register(new DelegateScene(Fixture, e =>
        {
            var canvas = UiFactory.Canvas(e, "Canvas");
            FpsReadout.AddTo(canvas);
        }));
        host.LoadScene(Fixture);
        return host.Find("FpsReadout")!.GetComponent<Label>()!;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(40)]
    public void WithTheReadoutOn_ASteadyFrameRateIsShown_AndUpdatedEveryHalfSecondOfRealTime(int fps)
    {
        // The host's step is one frame at the wanted rate, so 40 means frames of 25 ms.
        using var host = new HeadlessHost(null, TarmacGame.Install, 1f / fps);
        host.Prefs.SetInt("ShowFPS", 1);
        var label = Readout(host);
        // Real time: a paused game keeps measuring.
        host.Engine.Time.TimeScale = 0f;
        host.Wait(1.2f);
        Assert.True(label.Enabled);
        Assert.Equal(fps + " FPS", label.Text);

        // A steady rate is formatted once and never again.
        var readout = label.GameObject.GetComponent<FpsReadout>()!;
        int version = label.TextVersion;
        // This is two seconds, about four half-second updates, and none of them may touch the
        // text.
        host.Frames(fps * 2);
        Assert.Equal(fps, readout.Rate);
        Assert.Equal(version, label.TextVersion);

        // The frame rate drops: the readout follows.
        for (int i = 0; i < 24; i++) host.Engine.RunFrame(1f / 20f);
        // 24 frames of 50 ms are 1.2 s, enough for one full half-second measurement at the new
        // rate after the one under way.
        Assert.Equal("20 FPS", label.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]   // only exactly 1 shows the readout
    public void SwitchedOff_TheLabelGoesWithinOneFrame_AndComesBackWhenSwitchedOnAgain(int off)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("ShowFPS", 1);
        var label = Readout(host);
        host.Wait(1f);
        Assert.True(label.Enabled);

        host.Prefs.SetInt("ShowFPS", off);
        // One frame is far shorter than the half-second update, so the switch cannot wait for it.
        host.Frames(1);
        Assert.False(label.Enabled);

        host.Prefs.SetInt("ShowFPS", 1);
        host.Frames(1);
        Assert.True(label.Enabled);
    }

    [Theory]
    [InlineData(MainMenuScene.SceneName)]
    [InlineData(CityScene.SceneName)]
    [InlineData(TestTrackScene.SceneName)]
    public void EveryScreenThatDrives_OrTheMenu_CarriesTheReadout(string scene)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("ShowFPS", 1);
        host.LoadScene(scene);
        host.Wait(1.2f);
        var label = host.Find("FpsReadout")!.GetComponent<Label>()!;
        Assert.True(label.Enabled);
        Assert.Equal("60 FPS", label.Text);
    }
}
