namespace RunningSum.Tools.Telemetry.Tests.Warehouse;

/// <summary>
/// A deterministic population of installations whose level events name the level played: two level tables of
/// 10 and 15 entries (so the shorter one wraps), failures growing with the level, abandoned attempts, render
/// quality steps, interstitials and revenue, A/B groups, one installation with an empty "test_group_1" and one
/// data folder given twice.
/// </summary>
public sealed class PlayedFolders : IDisposable
{
    public PlayedFolders(int installations = 80, int seed = 7)
    {
        var random = new Random(seed);
        for (var i = 0; i < installations; i++)
        {
            var longTable = i % 2 == 1;
            var table = longTable ? "Tamble_long" : "Tamble";
            var length = longTable ? 15 : 10;
            var id = new Guid(i + 1, 0x25, 0x25, [1, 2, 3, 4, 5, 6, 7, (byte)(i % 251)]).ToString();
            var b = Fixture.Installation("p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), id)
                .Group(0, "LevelTable_" + table).Group(2, random.Next(2) == 0 ? "Loading_on" : "Loading_off");
            if (i == 3)
                b.Group(1, "");
            var level = 1;
            var budget = 4 + random.Next(16);
            for (var n = 0; n < budget; n++)
            {
                var fail = random.NextDouble() < 0.04 + 0.025 * level;
                var seconds = Math.Round(12 + random.NextDouble() * 30, 3);
                var frame = 0.0166 + random.Next(5) * 0.0011;
                b.Play(table, level, (level - 1) % length, !fail, seconds, frame);
                if (n == 0)
                    b.Event("zv_render_quality", "{\"fps\":60.0,\"old_scale\":1.0,\"new_scale\":1.0,\"old_msaa\":1,\"new_msaa\":2,\"level\":" + level + ",\"level_table\":\"" + table + "\"}");
                if (random.Next(4) == 0)
                    b.Event("zv_revenue", "{\"placement\":\"interstitial\",\"revenue\":0.0125}").Event("zv_ad_hidden", "{\"placement\":\"interstitial\",\"revenue\":0.0125}");
                if (!fail)
                    level++;
            }
            if (random.Next(5) == 0)
                b.Play(table, level, (level - 1) % length, null);
            b.Write();
        }
    }

    public DatabaseFixture Fixture { get; } = new();

    public string Root => Fixture.Root;

    public void Dispose() => Fixture.Dispose();
}
