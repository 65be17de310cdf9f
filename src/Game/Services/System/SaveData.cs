using System.Globalization;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The saved record of one installation: settings, A/B values, counters and total play time. Stored as one
/// compact JSON object whose keys are the field names, in declaration order.
/// </summary>
public sealed class SaveData
{
    /// <summary>Play time summed over all runs, in seconds; time while an ad plays is not counted.</summary>
    public double totalPlayTime;

    /// <summary>The player's vibration setting.</summary>
    public bool vibrationEnabled = true;

    /// <summary>The player's sound setting: off silences music and effects through the sound manager's master level.</summary>
    public bool soundEnabled = true;

    /// <summary>The A/B groups have been drawn.</summary>
    public bool testGroupAssigned;

    /// <summary>The store review has been requested.</summary>
    public bool reviewRequested;

    /// <summary>Drawn A/B values; position = test index.</summary>
    public List<string> testGroupValues = new();

    /// <summary>The dpi the render resolution is set for.</summary>
    public float renderDpi;

    /// <summary>Multisample count, 1, 2 or 4.</summary>
    public int msaa = 1;

    /// <summary>Number of ended interstitials.</summary>
    public int interstitialCount;

    /// <summary>Number of ended rewarded ads.</summary>
    public int rewardedCount;

    /// <summary>Stored and carried over; nothing changes it.</summary>
    public int bannerCount;

    /// <summary>When the record was first made (UTC, general date-and-time text).</summary>
    public string firstOpenTime = string.Empty;

    /// <summary>Parameterless form for the JSON reader; no repair applied.</summary>
    public SaveData() { }

    /// <summary>A fresh record for a screen of <paramref name="dpi"/>.</summary>
    public SaveData(float dpi)
    {
        renderDpi = dpi;
        firstOpenTime = DateTime.UtcNow.ToString(CultureInfo.CurrentCulture);
        Verify(dpi);
    }

    /// <summary>Replaces an msaa of 0 by 1 and a render dpi of 0 by <paramref name="dpi"/>.</summary>
    public void Verify(float dpi)
    {
        if (msaa == 0)
            msaa = 1;
        if (renderDpi == 0)
            renderDpi = dpi;
        testGroupValues ??= new List<string>();
        firstOpenTime ??= string.Empty;
    }
}
