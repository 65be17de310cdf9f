using System.Globalization;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The saved record of one installation: settings, A/B values, counters and total play time. Stored as one
/// compact JSON object whose keys are the field names, in declaration order (see SaveDataJson.cs).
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

    /// <summary>Drawn A/B values as prefix + "_" + value; position = test index, "" where no test has that index.</summary>
    public List<string>? testGroupValues;

    /// <summary>The dpi the render resolution is set for.</summary>
    public float renderDpi;

    /// <summary>Multisample count, 1, 2 or 4.</summary>
    public int msaa = 1;

    /// <summary>Number of interstitial opportunities (calls of the interstitial's end).</summary>
    public int interstitialCount;

    /// <summary>Number of ended rewarded ads.</summary>
    public int rewardedCount;

    /// <summary>Stored and carried over; nothing changes it.</summary>
    public int bannerCount;

    /// <summary>When the record was first made: UTC, in the current culture's general date-and-time text. Never parsed.</summary>
    public string firstOpenTime = string.Empty;

    /// <summary>Parameterless form for the reader; no repair applied.</summary>
    public SaveData() { }

    /// <summary>A fresh record: the defaults, with <paramref name="dpi"/> for a render dpi of 0.</summary>
    public SaveData(float dpi) => Verify(dpi);

    /// <summary>Replaces an msaa of 0 by 1 and a render dpi of 0 by <paramref name="dpi"/>.</summary>
    public void Verify(float dpi)
    {
        if (msaa == 0)
            msaa = 1;
        if (renderDpi == 0)
            renderDpi = dpi;
    }

    /// <summary>Sets <see cref="firstOpenTime"/> to <paramref name="utcNow"/> as general date-and-time text of the current culture.</summary>
    public void SetFirstOpenTime(DateTime utcNow) => firstOpenTime = utcNow.ToString("G", CultureInfo.CurrentCulture);
}
