/*
 * Tests the window shown when the network is missing, together with its helpers that read numbers
 * out of version texts. Frames steps the scene and updates the window, which samples reachability
 * as it goes; TryShow then decides from those samples and from the present state of the network.
 * The network and language services are fixed objects that a test changes directly, so no real
 * connection or system setting matters.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk;
using RunningSum.Game.Sdk.Network;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services;

public sealed class NoConnectionWindowTests
{
    /// <summary>
    /// Starts with a reachable network, English and a tolerance of 0, with which a single frame
    /// without network is enough to open the window.
    /// </summary>
    private static (HeadlessHost Host, NoConnectionWindow Window, FixedNetworkReachability Network, SystemLanguageInfo Language) Create()
    {
        Log.BindMainThread();
        var host = new HeadlessHost();
        var network = new FixedNetworkReachability(true);
        var language = new SystemLanguageInfo(SystemLanguage.English);
        host.Scene.Services.Add<INetworkReachability>(network);
        host.Scene.Services.Add(language);
        var window = host.Scene.CreateNode("Window").AddComponent<NoConnectionWindow>();
        window.Init(0);
        return (host, window, network, language);
    }

    /// <summary>
    /// The window does not count frames by itself here: ManualUpdate has to be called once per
    /// frame, after the scene's step.
    /// </summary>
    private static void Frames(HeadlessHost host, NoConnectionWindow window, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            window.ManualUpdate();
        }
    }

    /// <summary>
    /// The comparison is strict: of 100 frames, 60 without network exceed a tolerance of 50, but
    /// exactly 50 do not. With a tolerance of 0 one frame is enough and none is not.
    /// </summary>
    [Theory]
    [InlineData(50, 30, 70, false)]
    [InlineData(50, 60, 40, true)]
    [InlineData(50, 50, 50, false)]
    [InlineData(0, 1, 99, true)]
    [InlineData(0, 0, 10, false)]
    public void TheWindowOpensOnlyWhenMoreFramesThanToleratedHadNoNetwork(int tolerance, int without, int with, bool opens)
    {
        var (host, window, network, _) = Create();
        window.Init(tolerance);
        network.IsReachable = true;
        Frames(host, window, with);
        // The frames without network come last because TryShow refuses while the network is
        // reachable.
        network.IsReachable = false;
        Frames(host, window, without);
        Assert.Equal(opens, window.TryShow());
        Assert.Equal(opens, window.visible);
    }

    [Fact]
    public void WithANetworkTryShowDoesNothingWhateverTheCounts()
    {
        // With a tolerance of 0, 100 lost frames would open the window, so the refusal comes from
        // the present state alone.
        var (host, window, network, _) = Create();
        network.IsReachable = false;
        Frames(host, window, 100);
        network.IsReachable = true;
        Assert.False(window.TryShow());
        Assert.False(window.visible);
    }

    [Fact]
    public void AfterTheNetworkReturnsTheWindowStaysVisibleForItsClosingAnimation()
    {
        var (host, window, network, _) = Create();
        network.IsReachable = false;
        Frames(host, window, 3);
        Assert.True(window.TryShow());
        Frames(host, window, 60);
        Assert.True(window.visible);
        // The eased value approaches 1 without having to reach it, hence a range and not an
        // equality.
        Assert.InRange(window.AnimCurrent, 0.99f, 1f);
        network.IsReachable = true;
        Frames(host, window, 5);
        Assert.True(window.visible, "still closing");
        // Starts at the five frames already run since the network returned. The limit of 200 turns
        // a window that does not close into a failure instead of an endless loop.
        var frames = 5;
        while (window.visible && frames < 200)
        {
            Frames(host, window, 1);
            frames++;
        }
        // Eased by 16 per second at 60 frames per second: about a third of a second.
        Assert.InRange(frames, 15, 40);
    }

    /// <summary>
    /// Simplified Chinese has its own message; Traditional Chinese gets the English one, like the
    /// languages without a translation.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, NoConnectionWindow.JapaneseMessage)]
    [InlineData(SystemLanguage.ChineseSimplified, NoConnectionWindow.ChineseMessage)]
    [InlineData(SystemLanguage.ChineseTraditional, NoConnectionWindow.EnglishMessage)]
    [InlineData(SystemLanguage.English, NoConnectionWindow.EnglishMessage)]
    [InlineData(SystemLanguage.Other, NoConnectionWindow.EnglishMessage)]
    public void TheMessageFollowsTheSystemLanguage(SystemLanguage language, string message)
    {
        var (_, window, _, info) = Create();
        // Changed after the window was initialised, so Show must read the language at that moment.
        info.Language = language;
        window.Show();
        Assert.Equal(message, window.Message);
    }

    /// <summary>
    /// Text before and after the numbers is skipped, and a missing number is null rather than 0. A
    /// number too large for an int becomes int.MaxValue, and the one after it is still read.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1, 2, 3)]
    [InlineData("version 1.2", 1, 2, null)]
    [InlineData("v10.0.25a", 10, 0, 25)]
    [InlineData("", null, null, null)]
    [InlineData("no digits", null, null, null)]
    [InlineData("99999999999.1", int.MaxValue, 1, null)]
    public void VersionTextsGiveTheirOptionalNumbers(string text, int? major, int? minor, int? patch)
    {
        NoConnectionWindow.ExtractVersionNumber(out var a, out var b, out var c, text);
        Assert.Equal((major, minor, patch), (a, b, c));
    }

    /// <summary>
    /// The character that ends the number counts as examined: "ab12c" gives 5, while "12" ends with
    /// the text and gives 2. Adding the count to the start gives the place to go on from: "1.2"
    /// read from 0 examines "1.", and the next read starts at 2. A start past the end examines
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("ab12c", 0, 12, 5)]
    [InlineData("12", 0, 12, 2)]
    [InlineData("x", 0, null, 1)]
    [InlineData("1.2", 2, 2, 1)]
    [InlineData("1.2", 9, null, 0)]
    public void ExtractNumberCountsTheCharactersItExamined(string text, int start, int? number, int examined)
    {
        Assert.Equal(examined, NoConnectionWindow.ExtractNumber(out var n, text, start));
        Assert.Equal(number, n);
    }
}
