/*
 * Drives the key-value store against real files in a temporary directory, with the log captured so
 * that reports can be counted. The first class covers normal saving, leftovers of an interrupted
 * save, unreadable contents and a save that fails. The second damages the disk state before
 * opening and checks whether the store recovers or retreats to memory. Tests usually finish by
 * opening a second store on the same path, because only that shows what really reached the disk.
 */
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>The store's file on disk: round trips, a crash between write and rename, and unreadable files.</summary>
public sealed class KeyValueStoreTests
{
    /// <summary>
    /// Leaves a saved file with one value of each type, which AssertOldValues later expects
    /// unchanged. The open store is returned for tests that go on editing it.
    /// </summary>
    private static KeyValueStore WriteOldStore(string path)
    {
        var store = new KeyValueStore(path);
        store.SetInt("Name_LevelIndex", 7);
        store.SetFloat("volume", 0.25f);
        store.SetString("group", "B");
        store.Save();
        return store;
    }

    private static void AssertOldValues(KeyValueStore store)
    {
        Assert.Equal(7, store.GetInt("Name_LevelIndex"));
        Assert.Equal(0.25f, store.GetFloat("volume"));
        Assert.Equal("B", store.GetString("group"));
    }

    [Fact]
    public void ValuesSurviveSavingAndReopening()
    {
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("prefs.json");
        var store = WriteOldStore(path);
        // Non-ASCII text, quotes and a line break all need correct encoding or escaping to survive
        // the file.
        store.SetString("unicode", "ステージ \"1\"\n");
        store.DeleteKey("volume");
        store.Save();

        var reopened = new KeyValueStore(path);

        Assert.Equal(7, reopened.GetInt("Name_LevelIndex"));
        Assert.False(reopened.HasKey("volume"));
        Assert.Equal("ステージ \"1\"\n", reopened.GetString("unicode"));
        Assert.Equal(-1, reopened.GetInt("missing", -1));
        Assert.Equal(0, reopened.GetInt("group")); // a string is not read as an int
    }

    [Theory]
    [InlineData("{\"Name_LevelIndex\":{\"int\":8}}")] // complete but never renamed
    [InlineData("{\"Name_LevelIndex\":{\"in")] // cut off mid-write
    [InlineData("")]
    public void ACrashBetweenWriteAndRenameLeavesTheOldValues(string leftover)
    {
        using var log = new LogCapture();
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("prefs.json");
        WriteOldStore(path);
        // Imitates a save that stopped before its rename. Even the complete leftover, which holds
        // 8, must lose to the 7 in the real file.
        File.WriteAllText(path + ".tmp", leftover);

        var reopened = new KeyValueStore(path);

        AssertOldValues(reopened);
        Assert.False(File.Exists(path + ".tmp"), "the leftover temporary file was kept");
        // An interrupted save is recovered from quietly, so it must not be logged as an error.
        Assert.Empty(log.At(LogLevel.Error));
        reopened.SetInt("Name_LevelIndex", 9);
        reopened.Save();
        Assert.Equal(9, new KeyValueStore(path).GetInt("Name_LevelIndex"));
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, a root that is no object, an
    /// entry that is no object, a value of the wrong type, a number beyond the int range and an
    /// unknown type name. Any of them condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": \"five\"}}")]
    [InlineData("{\"a\": {\"int\": 99999999999}}")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    public void AnUnreadableStoreIsLoggedMovedAsideAndStartsEmpty(string contents)
    {
        using var log = new LogCapture();
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, contents);

        var store = new KeyValueStore(path);

        Assert.False(store.HasKey("a"));
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains("prefs.json", error.Text);
        Assert.DoesNotContain(dir.Path, error.Text); // the data folder's absolute path spells out the user's home
        // The contents are kept unchanged under another name, so nothing is lost when the next
        // save writes a new file.
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new KeyValueStore(path).GetInt("a"));
    }

    [Fact]
    public void AFailedSaveIsLoggedAndKeepsThePreviousFile()
    {
        using var log = new LogCapture();
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("prefs.json");
        var store = WriteOldStore(path);
        // A directory occupying the temporary name blocks the save after the store has already
        // opened normally.
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be created

        store.SetInt("Name_LevelIndex", 100);
        store.Save();

        Assert.Single(log.At(LogLevel.Error));
        Directory.Delete(path + ".tmp");
        // The file still holds 7, not the 100 that was set in memory.
        AssertOldValues(new KeyValueStore(path));
    }
}

/// <summary>Store files damaged by a careless hand or a hostile one: the game always opens and nothing on disk is lost by accident.</summary>
public sealed class DamagedStoreTests
{
    private const string Key = "Name_LevelIndex";

    /// <summary>Case name, the level index that must read back, whether the store must run in memory only.</summary>
    public static TheoryData<string, int, bool> Cases => new()
    {
        { "an infinite float costs only its key", 4, false },
        { "a byte-order mark is accepted", 4, false },
        { "an oversized file is moved aside", 0, false },
        { "a directory in place of the store", 0, true },
        { "a directory in place of the temporary file", 0, true },
        { "garbage that cannot be moved aside", 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedStoreOpensAndSavingNeverThrows(string damage, int index, bool memoryOnly)
    {
        using var log = new LogCapture();
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("prefs.json");
        var good = "{\"" + Key + "\":{\"int\":4}}";
        switch (damage)
        {
            // 1e39 is beyond the float range of about 3.4e38. Slicing off the good text's opening
            // brace joins both entries into one object.
            case "an infinite float costs only its key": File.WriteAllText(path, "{\"x\":{\"float\":1e39}," + good[1..]); break;
            case "a byte-order mark is accepted": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(good)]); break;
            // The string alone is as long as the limit, so the JSON around it pushes the file
            // over.
            case "an oversized file is moved aside": File.WriteAllText(path, "{\"s\":{\"string\":\"" + new string('a', (int)KeyValueStore.MaxFileBytes) + "\"}}"); break;
            case "a directory in place of the store": Directory.CreateDirectory(path); break;
            case "a directory in place of the temporary file": Directory.CreateDirectory(path + ".tmp"); break;
            default:
                File.WriteAllText(path, "garbage {");
                // A folder that is not empty occupies the name for the damaged file, so the move
                // aside fails and the store must not overwrite the original.
                Directory.CreateDirectory(Path.Combine(path + ".corrupt", "occupied"));
                break;
        }
        // Stays null when a directory stands at the path or nothing does, since File.Exists is
        // false for both.
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        var store = new KeyValueStore(path);
        store.SetFloat("y", float.PositiveInfinity);
        store.SetInt(Key, store.GetInt(Key) + 1);
        store.Save();
        // Saving a second time shows that memory-only mode warns once, not at each save.
        store.Save();

        Assert.Equal(index + 1, store.GetInt(Key));
        Assert.Equal(memoryOnly, store.IsMemoryOnly);
        Assert.False(store.HasKey("x") || store.HasKey("y"), "a non-finite float was kept");
        // Entries mentioning "refused" are left out, so the count covers problems found in the
        // files. One is expected per case, except for the byte-order mark, which is no fault.
        var loadErrors = log.At(LogLevel.Error).Count(e => !e.Text.Contains("refused"));
        Assert.True(loadErrors == (damage.Contains("byte-order") ? 0 : 1), damage + ": " + string.Join(" | ", log.Entries.Select(e => e.Text)));
        if (memoryOnly)
        {
            Assert.Single(log.At(LogLevel.Warning));
            // In memory-only mode the file at the path must be byte for byte what it was before
            // opening, or still absent.
            Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : null);
        }
        else
        {
            var reopened = new KeyValueStore(path);
            Assert.Equal(index + 1, reopened.GetInt(Key));
            Assert.False(reopened.HasKey("x"));
        }
    }
}
