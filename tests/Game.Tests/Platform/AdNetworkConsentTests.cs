/*
 * Checks that the ad network simulator stores the player's consent in a file and reads it back on
 * the next start, and that a bad record or a failed write is logged without stopping it. Each
 * simulator instance stands for one run of the game. Open starts such a run on a given path and
 * reports the consent it found and the errors it logged.
 */
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Platform;

/// <summary>The simulated SDK keeps the player's consent on the device, as a real one does, so the dialog is not asked again.</summary>
public sealed class AdNetworkConsentTests
{
    /// <summary>
    /// The simulator is disposed before the handler is removed, so errors logged during disposal
    /// would be in the returned list too.
    /// </summary>
    private static (bool Consent, List<string> Errors) Open(string path)
    {
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            using var network = new AdNetworkSimulator(new AdNetworkSettings(), null, 1, path);
            return (network.HasUserConsent, errors);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    [Fact]
    public void ConsentGivenInOneRunIsThereInTheNextAndCanBeWithdrawn()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("runningsum-consent-").FullName, AdNetworkSimulator.ConsentFileName);
        // The folder is new and holds no record, which must read as no consent.
        Assert.False(Open(path).Consent);
        using (var first = new AdNetworkSimulator(new AdNetworkSettings(), null, 1, path))
            first.HasUserConsent = true;
        // Each Open is a separate start on the same file, so reading the record must not change
        // it.
        Assert.Equal((true, 0), (Open(path).Consent, Open(path).Errors.Count));
        using (var second = new AdNetworkSimulator(new AdNetworkSettings(), null, 1, path))
            second.HasUserConsent = false;
        Assert.False(Open(path).Consent);
        // A leftover temporary file would mean that the write was not carried through to the real
        // file.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// A null error means that nothing may be logged. Text that is not JSON and JSON without a
    /// boolean flag give different messages, but both end as no consent.
    /// </summary>
    [Theory]
    [InlineData("{\"hasUserConsent\": true}", true, null)]
    [InlineData("{\"hasUserConsent\": false}", false, null)]
    [InlineData("{ damaged", false, "cannot read")]
    [InlineData("{\"hasUserConsent\": \"yes\"}", false, "no hasUserConsent flag")]
    [InlineData("[true]", false, "no hasUserConsent flag")]
    public void AConsentRecordThatCannotBeReadIsOneErrorAndNoConsent(string content, bool consent, string? error)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("runningsum-consent-").FullName, AdNetworkSimulator.ConsentFileName);
        File.WriteAllText(path, content);
        var (read, errors) = Open(path);
        Assert.Equal(consent, read);
        if (error is null)
            Assert.Empty(errors);
        else
            Assert.Contains(error, Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void AConsentThatCannotBeKeptIsOneErrorAndHoldsForThisRun()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-consent-").FullName;
        // A folder in the file's place makes the replacement fail.
        var path = Path.Combine(dir, AdNetworkSimulator.ConsentFileName);
        Directory.CreateDirectory(path);
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            using var network = new AdNetworkSimulator(new AdNetworkSettings(), null, 1, path);
            network.HasUserConsent = true;
            // The write has failed by now, yet the value given must still hold in memory.
            Assert.True(network.HasUserConsent);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
        // The folder is also reported when the record is read at start; keeping the consent fails once.
        Assert.Single(errors, e => e.Contains("cannot keep the consent", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("cannot read the consent record", StringComparison.Ordinal));
    }
}
