/*
 * Checks how the system service turns played time into analytics events and render quality. The
 * level tests start a ServiceScene, move its clock with Time.Advance and run frames separately
 * with Frames, so the length of a level and its frame count are chosen independently. They call
 * OnLevelStart before OnLevelEnd or OnLevelFail and read the outcome from recorded log lines and
 * events. The quality tests hand a frame time, a dpi or a preset list straight to the service and
 * look at the record, the stored text or the render settings. One test joins both, letting a
 * finished level trigger the quality step.
 */
using System.Globalization;
using RunningSum.Engine.Rendering;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class TelemetryTests
{
    /// <summary>
    /// The clock moves 5 + 4 + 6 + 3 = 18 seconds, of which the 4 + 6 between suspend and resume
    /// must go, leaving 8. Were the second pause notice to restart the suspension, only 6 seconds
    /// would be left out and the level would report 12.
    /// </summary>
    [Fact]
    public void ATenSecondSuspensionIsLeftOutOfTheLevelTimeAndRepeatedNoticesChangeNothing()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);
        s.Service.OnLevelStart(true);
        s.Time.Advance(5);
        s.Scene.Lifecycle.Suspend();
        s.Time.Advance(4);
        s.Service.OnApplicationPause(true);
        s.Time.Advance(6);
        s.Scene.Lifecycle.Resume();
        s.Service.OnApplicationPause(false);
        s.Time.Advance(3);
        s.Frames(60);

        s.Service.OnLevelEnd(true);

        // The log gives the average in milliseconds and the event gives it in seconds: 8 / 60 =
        // 0.13333 s, logged as 133.33.
        Assert.Contains("Info: LevelEnd: t=8.000 avgFrameTime=133.33", s.Lines);
        // Names and parameters are recorded in step, so the index of a name also finds its
        // parameters.
        var end = s.Analytics.EventParameters[s.Analytics.EventNames.IndexOf("level_end")];
        Assert.Equal(["level_time", "avg_frame_time", "total_play_time"], end.Select(p => p.Name));
        Assert.Equal(8.0, end[0].DoubleValue, 9);
        Assert.Equal(8.0 / 60, end[1].DoubleValue, 9);
    }

    [Theory]
    // A consent dialog (or the pause panel, or the debug menu) holding game time for ten seconds.
    [InlineData(false, 3.0)]
    // The same hold with a suspension inside it: the suspended stretch is left out once, not twice.
    [InlineData(true, 3.0)]
    public void TimeWhileADialogHoldsTheGameIsLeftOutOfTheLevelTime(bool suspendInside, double expected)
    {
        using var s = new ServiceScene().Start();
        var holder = new object();
        s.Frames(2);
        s.Service.OnLevelStart(true);
        s.Time.Advance(2);
        s.Frames(1);
        s.Scene.Clock.StopTime(holder);
        for (var i = 0; i < 10; i++)
        {
            // The hold lasts 10 seconds, and the suspension runs from its 5th second to its 8th.
            // Played time is the 2 seconds before plus the 1 after; subtracting the inner 3
            // seconds a second time would give 0 instead of 3.
            s.Time.Advance(1);
            if (suspendInside && i == 4)
                s.Service.OnApplicationPause(true);
            if (suspendInside && i == 7)
                s.Service.OnApplicationPause(false);
            s.Frames(1);
        }
        s.Scene.Clock.ReleaseTime(holder);
        s.Time.Advance(1);
        s.Frames(1);

        s.Service.OnLevelFail(true);

        var fail = s.Analytics.EventParameters[s.Analytics.EventNames.IndexOf("zv_level_fail")];
        Assert.Equal(expected, fail[0].DoubleValue, 6);
    }

    [Fact]
    public void ALevelFailIsReportedAsZvLevelFailWithTheSameParameters()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);
        s.Service.OnLevelStart(true);
        s.Time.Advance(2);
        s.Frames(30);
        s.Service.OnLevelFail(true);

        Assert.Contains("Info: LevelFail: t=2.000 avgFrameTime=66.67", s.Lines);
        // The two filtered names may be recorded beside the level's own events, so they are
        // removed before the exact sequence is compared.
        Assert.Equal(["level_start", "zv_level_fail"], s.Analytics.EventNames.Where(n => n != "app_open" && n != "zv_render_quality"));
    }

    [Fact]
    public void ThePlayedLevelTableAndEntryTravelWithEveryLevelEvent()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);
        s.Service.SetPlayedLevel(31, "Tamble", 0);
        s.Service.OnLevelStart(true);
        s.Time.Advance(2);
        s.Frames(30);
        s.Service.OnLevelFail(true);

        // Single fails on a missing parameter and on a duplicate one, so each event must carry
        // each of the three exactly once.
        foreach (var name in new[] { "level_start", "zv_level_fail" })
        {
            var p = s.Analytics.EventParameters[s.Analytics.EventNames.IndexOf(name)];
            Assert.Equal(31, p.Single(x => x.Name == "level").LongValue);
            Assert.Equal("Tamble", p.Single(x => x.Name == "level_table").StringValue);
            Assert.Equal(0, p.Single(x => x.Name == "level_entry").LongValue);
        }
    }

    /// <summary>
    /// Fast frames raise the dpi by 25 until it reaches the screen's 400, and after that the
    /// samples go from 1 to 2; at 4 samples nothing is left to raise. Slow frames lower the samples
    /// first, 4 to 2 or 2 to 1. With 1 sample left, 20 fps takes 25 off the dpi, while 50 fps
    /// changes nothing. Exactly 55 and exactly 24 fps at 1 sample also leave both values alone.
    /// </summary>
    public static TheoryData<double, float, int, float, int, bool> Steps() => new()
    {
        // avg frame time (ms), renderDpi, msaa → dpi, msaa, saved; the screen has 400 dpi
        { ExactFrameTime(55), 250f, 1, 250f, 1, false },
        { ExactFrameTime(24), 250f, 1, 250f, 1, false },
        { 1000.0 / 60, 250f, 1, 275f, 1, true },
        { 1000.0 / 60, 400f, 1, 400f, 2, true },
        { 1000.0 / 60, 400f, 4, 400f, 4, false },
        { 1000.0 / 50, 250f, 4, 250f, 2, true },
        { 1000.0 / 50, 250f, 1, 250f, 1, false },
        { 1000.0 / 20, 250f, 1, 225f, 1, true },
        { 1000.0 / 20, 250f, 2, 250f, 1, true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AQualityStepMovesOneKnobAtATime(double avgFrameTime, float dpi, int msaa, float expectedDpi, int expectedMsaa, bool saved)
    {
        using var s = new ServiceScene(dpi: 400f).Start();
        s.Frames(2);
        s.Record.renderDpi = dpi;
        s.Record.msaa = msaa;
        // Saving here puts the row's dpi and samples into the stored text first, so a later
        // difference can come only from the quality step.
        s.Service.Save();
        var before = s.StoredText;

        s.Service.TryChangeResolution(avgFrameTime);

        Assert.Equal(expectedDpi, s.Record.renderDpi, 3);
        Assert.Equal(expectedMsaa, s.Record.msaa);
        Assert.Equal(saved, before != s.StoredText);
        Assert.Equal(saved, s.Analytics.EventNames.Contains("zv_render_quality"));
        Assert.Contains(s.Lines, l => l.StartsWith("Info: TryChangeReso: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The scale is dpi over physical dpi, held between the value that keeps the shorter side at
    /// 480 pixels and 1. For 160 on a 420 dpi screen, 160 / 420 = 0.381 would give 411 pixels, so
    /// the scale rises to 480 / 1080 = 0.44444 and the dpi reached is 186.667. The third and fourth
    /// rows both render 1080 by 2400 yet log index 2 and -1, so the index does not follow from the
    /// final size alone.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 400f, 250f, 0.625f, 675, 1500, 250f, 2048, 1)]
    [InlineData(1080, 2400, 420f, 160f, 0.44444f, 480, 1067, 186.667f, 2048, 1)]
    [InlineData(1080, 2400, 400f, 440f, 1f, 1080, 2400, 400f, 4096, 2)]
    [InlineData(1080, 2400, 100f, 250f, 1f, 1080, 2400, 100f, 4096, -1)]
    [InlineData(2400, 1080, 420f, 160f, 0.44444f, 1067, 480, 186.667f, 2048, 1)]
    [InlineData(540, 960, 400f, 250f, 0.88889f, 480, 854, 355.556f, 1024, 0)]
    public void UpdateResolutionSetsTheScaleThePresetAndTheRenderSize(int width, int height, float physicalDpi, float dpi,
        float scale, int renderWidth, int renderHeight, float reached, int shadow, int index)
    {
        using var s = new ServiceScene(width, height, physicalDpi).Start();

        var returned = s.Service.UpdateResolution(dpi, 2);

        Assert.Equal(scale, s.Service.RenderScale, 4);
        Assert.Equal(renderWidth, s.Service.ScreenWidth);
        Assert.Equal(renderHeight, s.Service.ScreenHeight);
        Assert.Equal(reached, returned, 2);
        var quality = RenderSettings.Of(s.Scene).Quality;
        Assert.Equal(shadow, quality.Active.ShadowMapResolution);
        Assert.Equal(2, quality.Active.MsaaSamples);
        // The reduction is carried by ResolutionScale; the preset's own RenderScale has to stay 1.
        Assert.Equal(1f, quality.Active.RenderScale);
        Assert.Equal(renderWidth / (float)width, quality.ResolutionScale, 3);
        Assert.EndsWith(" shadow=" + shadow + " msaa=2 index=" + index, s.Lines.Last(l => l.Contains("SetReso: ")));
    }

    [Fact]
    public void ASampleCountOutsideOneTwoAndFourIsAppliedAsOneAndLoggedAsPassedIn()
    {
        using var s = new ServiceScene().Start();

        s.Service.UpdateResolution(250f, 3);

        Assert.Equal(1, RenderSettings.Of(s.Scene).Quality.Active.MsaaSamples);
        Assert.Contains(" msaa=3 ", s.Lines.Last(l => l.Contains("SetReso: ")));
    }

    /// <summary>
    /// Above means strictly above: a side of 2048 skips the 2048 map and takes 4096. Among equal
    /// sizes the first wins, as with 1024 at index 1. When no map is large enough, as for 5000, the
    /// index is -1 but the first of the largest presets is still handed out.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2048, 1024, 1024 }, 900f, 1, 1)]
    [InlineData(new[] { 1024, 4096, 4096 }, 5000f, -1, 1)]
    [InlineData(new[] { 4096, 2048 }, 2048f, 0, 0)]
    public void ThePresetIsTheSmallestShadowMapAboveTheLongerSideOrElseTheLargest(int[] resolutions, float longer, int index, int chosen)
    {
        var presets = resolutions.Select((r, i) => new RenderQualityPreset("p" + i, r)).ToList();

        var found = SystemService.ChoosePreset(presets, longer, out var preset);

        Assert.Equal(index, found);
        Assert.Same(presets[chosen], preset);
    }

    [Fact]
    public void ADpiStepThatTheMinimumSideTakesBackIsSavedButNotReportedAsAQualityStep()
    {
        using var s = new ServiceScene(540, 960, 96f).Start();
        s.Frames(2);
        // This is the dpi at which the 540 pixel side renders at exactly 480: 480 / 540 * 96 =
        // 85.33. A step down to 60.33 would go below that minimum, so the value comes back to
        // 85.33 and there is no change to report.
        s.Record.renderDpi = 480f / 540f * 96f;
        s.Service.UpdateResolution(s.Record.renderDpi, 1);

        s.Service.TryChangeResolution(1000.0 / 20);

        Assert.Equal(480f / 540f * 96f, s.Record.renderDpi, 3);
        Assert.DoesNotContain("zv_render_quality", s.Analytics.EventNames);
    }

    /// <summary>
    /// One second over 60 frames is 16.67 ms, a frame time that raises the dpi in the steps table.
    /// Passing false holds back the level event but not the adaptation.
    /// </summary>
    [Fact]
    public void ALevelEndWithoutAnEventStillAdaptsTheQuality()
    {
        using var s = new ServiceScene(dpi: 400f).Start();
        s.Frames(2);
        s.Service.OnLevelStart(false);
        s.Time.Advance(1);
        s.Frames(60);

        s.Service.OnLevelEnd(false);

        Assert.Equal(275f, s.Record.renderDpi, 3);
        Assert.DoesNotContain("level_end", s.Analytics.EventNames);
    }

    /// <summary>The average frame time a level played at exactly <paramref name="fps"/> frames per second reports: 1000 / fps.</summary>
    private static double ExactFrameTime(double fps) => 1000.0 / fps;
}
