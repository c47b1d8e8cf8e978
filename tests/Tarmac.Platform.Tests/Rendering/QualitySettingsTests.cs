/*
 * Pins down the table of quality levels and how a settings object combines it with the player's
 * switches. The level offers values such as shadow map size and sample count, while the switches
 * for shadows, anti-aliasing and lens flares decide whether the effective values use them. The
 * tests go from the static table through single settings objects to script steps that change the
 * settings of a running engine's render world. Editing the table can break the ordering checks
 * even when each level looks sensible alone.
 */
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class QualitySettingsTests
{
    [Fact]
    public void Levels_grow_monotonically_and_the_four_menu_levels_differ_in_shadows_distance_and_effects()
    {
        // Compares each level with the one below it, so a failure message names the upper level of
        // the pair.
        for (int i = 1; i < QualitySettings.LevelCount; i++)
        {
            QualityLevel lo = QualitySettings.GetLevel(i - 1), hi = QualitySettings.GetLevel(i);
            Assert.True(hi.ShadowMapResolution >= lo.ShadowMapResolution, hi.Name);
            Assert.True(hi.ShadowDistance >= lo.ShadowDistance, hi.Name);
            // Draw distance must really grow at each step, while the neighbouring values may stay
            // equal.
            Assert.True(hi.DrawDistance > lo.DrawDistance, hi.Name);
            Assert.True(hi.ParticleDensity >= lo.ParticleDensity, hi.Name);
            Assert.True(hi.LodBias >= lo.LodBias, hi.Name);
            Assert.True(hi.MsaaSamples >= lo.MsaaSamples, hi.Name);
            // Reads as "if the lower level has it, so must the higher": a feature may switch on
            // along the way but not off again.
            Assert.True(!lo.SoftShadows || hi.SoftShadows, hi.Name);
            Assert.True(!lo.LensFlaresAllowed || hi.LensFlaresAllowed, hi.Name);
            // This one runs the other way, with a higher level having an equal or smaller
            // interval.
            Assert.True(hi.OffscreenInterval <= lo.OffscreenInterval, hi.Name);
            Assert.True(hi.RenderScale >= lo.RenderScale, hi.Name);
        }

        // Each step of the menu changes the shadows (size, softness or reach) and the view distance.
        int[] menu = [QualitySettings.LowLevel, QualitySettings.MediumLevel, QualitySettings.HighLevel, QualitySettings.UltraLevel];
        Assert.Equal(["Low", "Medium", "High", "Ultra"], menu.Select(QualitySettings.GetLevelName));
        for (int i = 1; i < menu.Length; i++)
        {
            QualityLevel lo = QualitySettings.GetLevel(menu[i - 1]), hi = QualitySettings.GetLevel(menu[i]);
            Assert.True(hi.ShadowDistance > lo.ShadowDistance, hi.Name);
            Assert.True(hi.DrawDistance > lo.DrawDistance, hi.Name);
            // Either more particles or more samples is enough to set two neighbouring menu levels
            // apart.
            Assert.True(hi.ParticleDensity > lo.ParticleDensity || hi.MsaaSamples > lo.MsaaSamples, hi.Name);
        }
        Assert.True(QualitySettings.GetLevel(QualitySettings.LowLevel).ShadowMapResolution < QualitySettings.GetLevel(QualitySettings.HighLevel).ShadowMapResolution);
        Assert.False(QualitySettings.GetLevel(QualitySettings.MediumLevel).SoftShadows);
        Assert.True(QualitySettings.GetLevel(QualitySettings.HighLevel).SoftShadows);
        Assert.False(QualitySettings.GetLevel(QualitySettings.LowLevel).LensFlaresAllowed || QualitySettings.GetLevel(QualitySettings.LowLevel).Specular);
        Assert.True(QualitySettings.GetLevel(QualitySettings.MediumLevel).LensFlaresAllowed);
        Assert.Equal(0, QualitySettings.GetLevel(0).ShadowMapResolution);
    }

    // Low draws the 3D view at a reduced resolution, which is what sets it apart from Medium in look and cost; Medium
    // and above draw it at the window's own.
    [Theory]
    [InlineData(QualitySettings.LowLevel, 1280, 720, 896, 504)]
    [InlineData(QualitySettings.LowLevel, 641, 361, 449, 253)]
    [InlineData(QualitySettings.MediumLevel, 1280, 720, 1280, 720)]
    [InlineData(QualitySettings.UltraLevel, 2560, 1080, 2560, 1080)]
    [InlineData(0, 1, 1, 1, 1)]
    public void The_view_is_drawn_at_the_levels_share_of_the_window(int level, int w, int h, int viewW, int viewH)
    {
        var q = new QualitySettings { Level = level };
        // The rows imply a share of 0.7 for Low: 1280 x 720 gives 896 x 504, and 641 x 361 gives
        // 448.7 x 252.7, which becomes 449 x 253 and is not cut down to 448 x 252. A 1 x 1 window
        // keeps one pixel even at level 0, so the view size does not reach zero.
        Assert.Equal((viewW, viewH), q.ViewSize(w, h));
    }

    [Fact]
    public void A_new_world_has_a_new_profiles_settings()
    {
        var q = new QualitySettings();
        Assert.Equal((3, "Medium"), (q.Level, q.LevelName));
        // The switches start off, so the effective values are zero or false although the Medium
        // level itself allows lens flares.
        Assert.Equal(0, q.EffectiveShadowResolution);
        Assert.False(q.EffectiveSoftShadows);
        Assert.Equal(0, q.EffectiveMsaaSamples);
        Assert.False(q.EffectiveAntiAliasing || q.EffectiveLensFlares);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_switches_override_the_level(int level)
    {
        var table = QualitySettings.GetLevel(level);
        // With the three switches on, the effective values must equal the table's. A switch
        // therefore permits what the level offers and cannot add to it: lens flares stay off where
        // the level disallows them.
        var q = new QualitySettings { Level = level, ShadowsEnabled = true, AntiAliasing = true, LensFlares = true };
        Assert.Equal(table.ShadowMapResolution, q.EffectiveShadowResolution);
        Assert.Equal(table.SoftShadows, q.EffectiveSoftShadows);
        Assert.Equal(table.MsaaSamples, q.EffectiveMsaaSamples);
        // Guards the table as well: at each of these levels, turning anti-aliasing on must have a
        // real effect.
        Assert.True(q.EffectiveMsaaSamples >= 2);
        Assert.Equal(table.LensFlaresAllowed, q.EffectiveLensFlares);

        // Shadows off means no shadow map at all, whatever the level offers; the level keeps its distances.
        q.ShadowsEnabled = false;
        q.AntiAliasing = false;
        q.LensFlares = false;
        Assert.Equal(0, q.EffectiveShadowResolution);
        Assert.False(q.EffectiveSoftShadows);
        Assert.Equal(0, q.EffectiveMsaaSamples);
        Assert.False(q.EffectiveLensFlares);
        Assert.Equal(table.DrawDistance, q.DrawDistance);
    }

    [Fact]
    public void Level_is_clamped_and_every_real_change_is_announced_once()
    {
        var q = new QualitySettings();
        int changes = 0;
        q.Changed += () => changes++;
        // The value is clamped before it is compared with the current one, so the second 99 is no
        // change. Of the five assignments three count: up to the maximum, shadows on, and down to
        // the minimum.
        q.Level = 99;
        Assert.Equal(QualitySettings.MaxLevel, q.Level);
        q.Level = 99;
        q.ShadowsEnabled = true;
        q.ShadowsEnabled = true;
        q.Level = -3;
        Assert.Equal(QualitySettings.MinLevel, q.Level);
        // The lowest level has no shadow map, even with the switch on.
        Assert.Equal(0, q.EffectiveShadowResolution);
        Assert.Equal(3, changes);
    }

    [Theory]
    [InlineData("graphics level 5\ngraphics shadows on\ngraphics aa on\ngraphics flares on", null, 5, true, true, true)]
    [InlineData("graphics level 2\ngraphics shadows off", null, 2, false, false, false)]
    [InlineData("graphics level 9", "level must be", 3, false, false, false)]
    [InlineData("graphics shadows maybe", "on or off", 3, false, false, false)]
    [InlineData("graphics bloom on", "unknown graphics setting", 3, false, false, false)]
    public void Script_steps_set_the_quality_or_explain(string script, string? error, int level, bool shadows, bool aa, bool flares)
    {
        var e = new Engine();
        e.Scenes.Register(new DelegateScene("T", _ => new GameObject("x")));
        e.Scenes.LoadScene("T");
        var runner = new ScriptRunner(new ScriptContext(e, 0.02f, headless: true));
        // Registration comes before the script runs, as it gives the runner its graphics steps.
        RenderAutomation.Register(runner);
        // Execute returns an iterator, so the steps take effect only as it is advanced to the end.
        // Parsing happens inside the lambda too, so an error from either stage reaches the Throws
        // check.
        var run = () => { var it = runner.Execute(ScriptStep.Parse(script)); while (it.MoveNext()) { } };
        if (error != null) Assert.Contains(error, Assert.Throws<ScriptException>(run).Message);
        else run();
        // After a failed script the expected values are those of a new world, level 3 with the
        // switches off. Level 9 is thus refused with a message here, whereas the Level property
        // would clamp it.
        var q = RenderWorld.Of(e).Quality;
        Assert.Equal((level, shadows, aa, flares), (q.Level, q.ShadowsEnabled, q.AntiAliasing, q.LensFlares));
    }
}
