/*
 * Checks when a change of render quality at the end of a level is reported and what the report
 * says. The first test plays a level through to its win or loss, with and without reporting. The
 * second calls TryChangeResolution directly after setting a known starting point. Both read the
 * queued analytics events of a ServiceScene.
 */
using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Tests.Services.Systems;

/// <summary>The "zv_render_quality" report of a quality step: sent only with the level's own report, and
/// naming what was on screen before and after the step.</summary>
public sealed class RenderQualityReportTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void AQualityStepIsReportedOnlyWhenTheLevelIsReported(bool won, bool send)
    {
        using var s = new ServiceScene(dpi: 400f).Start();
        s.Frames(2);
        s.Service.OnLevelStart(send);
        s.Time.Advance(1);
        s.Frames(60);

        if (won)
            s.Service.OnLevelEnd(send);
        else
            s.Service.OnLevelFail(send);

        // A fresh record on a 400 dpi screen starts at 250, so 275 is one step up. It is expected
        // in all four cases, which shows that the step is taken even when no report is sent.
        Assert.Equal(275f, s.Record.renderDpi, 3);
        Assert.True(send == s.Analytics.EventNames.Contains("zv_render_quality"),
            $"{(won ? "OnLevelEnd" : "OnLevelFail")}({send}) queued: {string.Join(", ", s.Analytics.EventNames)}");
    }

    [Fact]
    public void TheReportNamesThePresetAndSampleCountOnScreenBeforeAndAfterTheStep()
    {
        using var s = new ServiceScene(dpi: 400f).Start();
        s.Frames(2);
        // Record and screen are first set to the same full resolution with one sample, so the step
        // that follows has only the sample count left to raise.
        s.Record.renderDpi = 400f;
        s.Record.msaa = 1;
        s.Service.UpdateResolution(400f, 1);
        var quality = RenderSettings.Of(s.Scene).Quality;
        // The makers' page switches the preset, as its "next preset" button does.
        var before = quality.Presets[0] == quality.Active ? quality.Presets[1] : quality.Presets[0];
        // The active preset now differs from what the record led to, so old_preset is right only
        // if it is read from the screen's settings.
        quality.Active = before;
        // Name and sample count are noted before the step, because afterwards quality.Active
        // describes the new state.
        var beforeName = before.Name;
        var beforeSamples = before.MsaaSamples;

        // The argument is the frame time in milliseconds, about 16.7 for 60 frames per second.
        s.Service.TryChangeResolution(1000.0 / 60);

        var report = Parameters(s, "zv_render_quality");
        Assert.Equal(beforeName, report["old_preset"].StringValue);
        Assert.Equal(quality.Active.Name, report["new_preset"].StringValue);
        Assert.Equal(beforeSamples, report["old_msaa"].LongValue);
        Assert.Equal(quality.Active.MsaaSamples, report["new_msaa"].LongValue);
        Assert.True(report["new_msaa"].LongValue > report["old_msaa"].LongValue, "the sample count rose, so the report must show a step up");
    }

    /// <summary>
    /// Finds the first event with this name and gives its parameters by name. If the event is
    /// missing, the failure lists what was queued instead. Should a parameter name occur twice, the
    /// later value wins.
    /// </summary>
    private static Dictionary<string, Game.Sdk.Analytics.AnalyticsParameter> Parameters(ServiceScene s, string name)
    {
        var index = s.Analytics.EventNames.IndexOf(name);
        Assert.True(index >= 0, name + " was not queued: " + string.Join(", ", s.Analytics.EventNames));
        var result = new Dictionary<string, Game.Sdk.Analytics.AnalyticsParameter>();
        foreach (var p in s.Analytics.EventParameters[index]) result[p.Name] = p;
        return result;
    }
}
