/*
 * Checks KeyValueStore against a real file in a temporary directory. The pattern is to set values
 * on one instance, save, and read them through a second instance on the same path, since the first
 * answers from memory and would hide a lost write. Damaged, oversized or special files are put at
 * the path before the store is constructed, because loading happens there and its complaints go to
 * the log the test then searches. With WriteBehind on, a test must call Flush, or dispose the
 * runtime, before it reads the file back.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// A new Log per call, so that Contains finds only lines from the test that made it. Lines stay
    /// searchable although nothing goes to the console.
    /// </summary>
    private static Log QuietLog() => new() { WriteToConsole = false };

    [Fact]
    public void Saved_values_survive_a_reload_and_unsaved_ones_do_not()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = QuietLog();
        var store = new KeyValueStore(path, log);
        // Reading with a default must not create the key: HasKey on the next line would be true if
        // GetInt stored the 3 it returned.
        Assert.Equal(3, store.GetInt("currentLevel", 3));
        Assert.False(store.HasKey("currentLevel"));
        store.SetInt("currentLevel", 12);
        store.SetString("midlevel", "yes");
        store.Save();
        // Set after the save, so it lives only in this instance's memory and the reload must not
        // know it.
        store.SetInt("unsaved", 1);

        var again = new KeyValueStore(path, log);
        Assert.Equal(12, again.GetInt("currentLevel"));
        Assert.Equal("yes", again.GetString("midlevel"));
        Assert.True(again.HasKey("midlevel"));
        Assert.False(again.HasKey("unsaved"));
        // Saving goes through path + ".tmp", and a successful save leaves no such file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// A file broken in one place is refused as a whole. Several rows hold a readable "a" of 1, so
    /// getting the default 5 shows that no part of the damaged file was taken over.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]           // cut off mid-write by an old, non-atomic writer
    [InlineData("\0\0\0\0")]                          // zero-filled after a power loss
    [InlineData("[1, 2, 3]")]                         // valid JSON of the wrong shape
    [InlineData("{\"ints\":{\"currentLevel\":3,\"currentLevel\":7}}")] // a key twice
    [InlineData("{\"ints\":{},\"ints\":{}}")]
    [InlineData("{\"inTs\":{\"a\":1},\"strings\":{}}")]        // one flipped bit in a member's name
    [InlineData("{\"ints\":[1,2],\"strings\":{}}")]             // a member of the wrong kind
    [InlineData("{\"ints\":{\"a\":1},\"strings\":\"s\"}")]
    [InlineData("{\"ints\":null}")]
    public void A_broken_file_gives_defaults_and_an_error_line(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var log = QuietLog();
        var store = new KeyValueStore(path, log);
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.True(log.Contains("is unreadable", LogLevel.Error));
        Assert.True(File.Exists(path + ".broken")); // the bad bytes are kept for inspection

        // The store stays usable after the refusal: the next save puts a good file at the path,
        // which a new instance reads.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new KeyValueStore(path, log).GetInt("a"));
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_as_broken_even_when_it_parses()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using (var w = new StreamWriter(path))
        {
            // The padding goes between the inner and the outer closing brace, where JSON allows
            // blanks. The text around it is 16 bytes, so the file is MaxFileBytes + 16 long and
            // only its size can be the reason for refusal; if it were parsed, "a" would be 3 and
            // not 5.
            w.Write("{\"ints\":{\"a\":3}");
            w.Write(new string(' ', (int)KeyValueStore.MaxFileBytes));
            w.Write('}');
        }
        var log = QuietLog();
        var store = new KeyValueStore(path, log);
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.True(log.Contains("is unreadable", LogLevel.Error));
        Assert.True(File.Exists(path + ".broken"));
    }

    [Fact]
    public void Each_damage_keeps_its_own_broken_copy_up_to_the_last_few()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = QuietLog();
        // With N kept copies, damages 1 to N + 3 are made. The newest is the plain .broken file
        // and N older ones remain beside it, so 3 to N + 3 survive and 1 and 2 are dropped.
        for (int damage = 1; damage <= KeyValueStore.KeptBrokenCopies + 3; damage++)
        {
            File.WriteAllText(path, "damage " + damage);
            // Gives each damaged file a write time one day after the last, so their ages differ
            // clearly however fast the loop runs. The damage number is the day of January, so
            // KeptBrokenCopies + 3 must stay within 31 or DateTime throws.
            File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, damage, 0, 0, 0, DateTimeKind.Utc));
            _ = new KeyValueStore(path, log);
            Assert.Equal("damage " + damage, File.ReadAllText(path + ".broken"));
        }
        // Both lists are sorted as text, which puts "damage 10" before "damage 2"; that does no
        // harm as long as both sides use the same order.
        var copies = Directory.GetFiles(dir.Path, "prefs.json.broken*").Select(File.ReadAllText).Order().ToList();
        // The newest as prefs.json.broken, the ones before it timestamped; the oldest are gone.
        var kept = Enumerable.Range(3, KeyValueStore.KeptBrokenCopies + 1).Select(d => "damage " + d).Order().ToList();
        Assert.Equal(kept, copies);
    }

    [Fact]
    public void A_store_of_ints_alone_is_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // Leaving out "strings" is allowed, unlike giving it a value of the wrong kind, which
        // condemns the file.
        File.WriteAllText(path, "{\"ints\": {\"a\": 3}}");
        var log = QuietLog();
        Assert.Equal(3, new KeyValueStore(path, log).GetInt("a"));
        Assert.False(log.Contains("unreadable", LogLevel.Error));
        Assert.False(File.Exists(path + ".broken"));
    }

    /// <summary>
    /// The constructor runs on a pool thread under a 60 second limit, so a blocked open or an
    /// endless read fails with a TimeoutException instead of hanging the test run.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public async Task A_special_file_in_place_of_the_store_is_refused_without_blocking(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        if (kind == "fifo") SpecialFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        var log = QuietLog();
        // A pipe blocks an ordinary open for ever and the device feeds an ordinary read for ever: both end here.
        var store = await Task.Run(() => new KeyValueStore(path, log)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.True(log.Contains("is unreadable", LogLevel.Error));
        // The save has to put an ordinary file in place of the pipe or link. Writing into either
        // would lose the value, and the reload would not return 2.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new KeyValueStore(path, log).GetInt("a"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_skipped_and_the_rest_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // One bad value costs only itself: "a" falls back to 0 with a warning, while "b" and "s"
        // load. Damage to the structure around the values is what makes the whole file unreadable.
        File.WriteAllText(path, "{\"ints\":{\"a\":\"x\",\"b\":4},\"strings\":{\"s\":\"t\"}}");
        var log = QuietLog();
        var store = new KeyValueStore(path, log);
        Assert.Equal((0, 4, "t"), (store.GetInt("a"), store.GetInt("b"), store.GetString("s")));
        Assert.True(log.Contains("ignoring non-integer value of \"a\"", LogLevel.Warning));
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_old_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = QuietLog();
        var store = new KeyValueStore(path, log);
        store.SetInt("a", 1);
        store.Save();
        Directory.CreateDirectory(path + ".tmp"); // the temp file cannot be created
        store.SetInt("a", 2);
        store.Save();
        Assert.True(log.Contains("cannot save", LogLevel.Error));
        // The failed save leaves 1 on disk and does not roll back memory, so this instance still
        // answers 2 and a later save could write it.
        Assert.Equal(1, new KeyValueStore(path, log).GetInt("a"));
        Assert.Equal(2, store.GetInt("a"));
    }

    [Fact]
    public void Saves_written_behind_end_with_the_latest_content_once_flushed()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = QuietLog();
        var store = new KeyValueStore(path, log) { WriteBehind = true };
        // Saves in quick succession: each may find a write running, none may be lost, the last one wins.
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("currentLevel", i);
            store.SetString("at" + (i % 7), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Save();
        }
        // Waits for the writer; reading before this could find an older save.
        Assert.True(store.Flush());
        var again = new KeyValueStore(path, log);
        Assert.Equal(200, again.GetInt("currentLevel"));
        // The keys cycle through at0 to at6. The last i up to 200 that divides by 7 is 196, and
        // 200 % 7 is 4, so at0 ends as "196" and at4 as "200".
        Assert.Equal("196", again.GetString("at0"));
        Assert.Equal("200", again.GetString("at4"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(log.Contains("cannot save", LogLevel.Error));

        // A later save after the writer went idle starts it again.
        store.SetInt("currentLevel", 201);
        store.Save();
        Assert.True(store.Flush());
        Assert.Equal(201, new KeyValueStore(path, log).GetInt("currentLevel"));
    }

    [Fact]
    public void A_failed_save_written_behind_is_logged_and_keeps_the_old_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = QuietLog();
        var store = new KeyValueStore(path, log) { WriteBehind = true };
        store.SetInt("a", 1);
        store.Save();
        Assert.True(store.Flush());
        // Created only after the first flush, or it could block the save of 1 that the end of the
        // test relies on.
        Directory.CreateDirectory(path + ".tmp");
        store.SetInt("a", 2);
        store.Save();
        // Flush returns true although the write failed: it reports that the writer has finished,
        // and failure shows only in the log.
        Assert.True(store.Flush());
        Assert.True(log.Contains("cannot save", LogLevel.Error));
        Assert.Equal(1, new KeyValueStore(path, log).GetInt("a"));
        Assert.Equal(2, store.GetInt("a"));
    }

    [Fact]
    public void Disposing_the_runtime_waits_for_a_save_written_behind()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = QuietLog();
        var runtime = new Runtime(new RuntimeOptions { StorePath = path, Log = log });
        runtime.Store.WriteBehind = true;
        // Enough saves that the writer is still at work when the runtime goes.
        for (int i = 1; i <= 100; i++)
        {
            runtime.Store.SetInt("currentLevel", i);
            runtime.Store.Save();
        }
        // There is deliberately no Flush before this. If Dispose returned while the writer was
        // still busy, the new store could read an earlier level than 100.
        runtime.Dispose();
        Assert.Equal(100, new KeyValueStore(path, QuietLog()).GetInt("currentLevel"));
    }
}
