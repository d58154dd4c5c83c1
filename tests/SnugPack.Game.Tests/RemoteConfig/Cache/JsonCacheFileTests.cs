/*
 * Covers JsonCacheFile from saving a document to choosing, on load, between the cached copy and
 * the shipped default. Most tests prepare a CacheFixture, save or plant a file, clear the recorded
 * lines, load, and then check both the document and the log lines. A "from" marker in the small
 * documents tells which copy was chosen. The tests also cover unreadable files, broken defaults,
 * failed saves, file names with path parts, and the separate log lines used for the
 * cross-promotion catalogue.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig.Cache;

public class JsonCacheFileTests
{
    private const string File = "config.dat";

    /// <summary>
    /// Builds a document whose marker tells its source. A null version leaves the property out: (5,
    /// "cache") gives data_version 5 and from "cache", while (null, "cache") gives only from.
    /// </summary>
    private static string Versioned(int? version, string marker) =>
        version is { } v ? $$"""{"data_version": {{v}}, "from": "{{marker}}"}""" : $$"""{"from": "{{marker}}"}""";

    /// <summary>
    /// The cache wins only when strictly newer, so 4 against 4 gives the default. As null already
    /// means no file, -1 stands for a cache file without a version.
    /// </summary>
    public static TheoryData<int?, int?, string, string[]> Choices => new()
    {
        // cached version (null: no cache file), shipped version, the document chosen, the log lines of the load
        { null, 3, "default", [] },
        { 5, 3, "cache", [] },
        { 3, 5, "default", [] },
        { 4, 4, "default", [] },
        { -1, 3, "default", ["[Error] Firebase: Error during config version check! Using default values!"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_newer_of_cache_and_default_is_put_in_force(int? cached, int? shipped, string chosen, string[] lines)
    {
        using var f = new CacheFixture(Versioned(shipped, "default"));
        // Turns -1 back into a null version, so the file exists but has no data_version.
        if (cached != null) f.Cache.Save(File, CacheFixture.Doc(Versioned(cached == -1 ? null : cached, "cache")));
        // Drops the lines of the save, so the comparison below sees those of the load only.
        f.Clear();

        var doc = f.Cache.Load(File);

        Assert.Equal(chosen, doc?["from"]?.GetValue<string>());
        Assert.Equal(lines, f.Lines.Select(l => $"[{l.Level}] {l.Text}"));
    }

    [Fact]
    public void A_default_without_a_version_also_gives_the_version_error_and_the_default()
    {
        // The version is text, not a number, so no comparison is possible and the default wins
        // even over a cache of version 9.
        using var f = new CacheFixture("""{"from": "default", "data_version": "one"}""");
        f.Cache.Save(File, CacheFixture.Doc(Versioned(9, "cache")));
        f.Clear();
        Assert.Equal("default", f.Cache.Load(File)!["from"]!.GetValue<string>());
        Assert.Equal(["Firebase: Error during config version check! Using default values!"], f.Texts);
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "zero bytes", [] },
        { "text", "{\"data_version\": 9}"u8.ToArray() },
        { "header only", [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_cache_file_gives_the_two_error_lines_and_the_default(string what, byte[] content)
    {
        using var f = new CacheFixture(Versioned(3, "default"));
        System.IO.File.WriteAllBytes(f.PathOf(File), content);

        var doc = f.Cache.Load(File);

        Assert.Equal("default", doc?["from"]?.GetValue<string>());
        // The message in the second line depends on the kind of damage, so its count, level,
        // prefix and non-empty rest are checked, not its wording.
        Assert.True(f.Lines.Count == 2, $"{what}: {string.Join(" | ", f.Texts)}");
        Assert.Equal(LogLevel.Error, f.Lines[0].Level);
        Assert.Equal("Firebase: Load json exception!", f.Lines[0].Text);
        Assert.Equal(LogLevel.Error, f.Lines[1].Level);
        Assert.StartsWith("Firebase: ", f.Lines[1].Text);
        Assert.True(f.Lines[1].Text.Length > "Firebase: ".Length, "the second line carries the failure's message");
        Assert.True(System.IO.File.Exists(f.PathOf(File)), "the bad file stays until a download replaces it");
    }

    [Fact]
    public void A_save_then_a_load_without_a_default_keeps_the_tree_and_its_member_order()
    {
        using var f = new CacheFixture();
        // The numbers guard against a detour through double: 9007199254740993 is 2^53 + 1 and
        // would come back as 9007199254740992. Empty containers, null and false must stay distinct
        // from missing members.
        var saved = CacheFixture.Doc("""
            {"zeta": 1, "alpha": "a", "mid": {"y": [1, "two", true, null, {"k": -5}], "x": 2.25},
             "big": 9007199254740993, "none": null, "no": false, "data_version": 12, "empty": {}, "list": []}
            """);

        f.Cache.Save(File, saved);
        Assert.Equal(["Firebase: Save json to " + f.PathOf(File), "Firebase: File saved! [" + f.PathOf(File) + "]"], f.Texts);
        f.Clear();
        var loaded = f.Cache.Load(File);

        // With no default to compare against, the cache is used whatever its version, and the only
        // line is about the absent resource.
        Assert.Equal(["Firebase: config.json not found in the Assets/Resources folder!"], f.Texts);
        Assert.NotNull(loaded);
        // The JSON text follows member order, so this one comparison covers values and order at
        // all depths; the key lists below make an order failure easier to read.
        Assert.Equal(saved.ToJsonString(), loaded.ToJsonString());
        Assert.Equal(["zeta", "alpha", "mid", "big", "none", "no", "data_version", "empty", "list"], loaded.Select(m => m.Key));
        Assert.Equal(["y", "x"], loaded["mid"]!.AsObject().Select(m => m.Key));
    }

    [Fact]
    public void The_catalogues_copy_with_neither_default_nor_cache_gives_none_and_no_line()
    {
        using var f = new CacheFixture(lines: JsonCacheLines.CrossPromo);
        // Unlike the config lines, this set has no message for a missing default, so both copies
        // may be absent without a line.
        Assert.Null(f.Cache.Load("crosspromo.dat"));
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void The_catalogues_copy_names_its_own_version_error_and_reads_its_own_default()
    {
        // The resource is added under the name this set of lines looks up; under the fixture's
        // usual "config" the default would not be found.
        using var f = new CacheFixture("""{"data_version": 2, "from": "default"}""", JsonCacheLines.CrossPromo, resourceName: "crosspromo");
        f.Cache.Save("crosspromo.dat", CacheFixture.Doc("""{"from": "cache"}"""));
        f.Clear();
        Assert.Equal("default", f.Cache.Load("crosspromo.dat")!["from"]!.GetValue<string>());
        Assert.Equal(["CrossPromo: Error during version check! Using default values!"], f.Texts);
    }

    /// <summary>
    /// The first text is valid JSON of the wrong shape and the second does not parse; both must end
    /// the same way. The second column only labels a failure.
    /// </summary>
    public static TheoryData<string, string> BrokenDefaults => new()
    {
        { "[1, 2]", "not an object" },
        { "{\"a\": ", "broken JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenDefaults))]
    public void A_broken_shipped_default_is_logged_and_the_cache_is_used(string shipped, string what)
    {
        using var f = new CacheFixture(shipped);
        f.Cache.Save(File, CacheFixture.Doc(Versioned(1, "cache")));
        f.Clear();
        var doc = f.Cache.Load(File);
        Assert.True(doc?["from"]?.GetValue<string>() == "cache", what);
        Assert.Equal("Firebase: Load json from resources exception!", f.Texts[0]);
        Assert.StartsWith("Firebase: ", f.Texts[1]);
        // After the two error lines the broken default counts as missing, so the cached copy is
        // taken without a version check.
        Assert.Equal("Firebase: config.json not found in the Assets/Resources folder!", f.Texts[2]);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_previous_cache_whole()
    {
        using var f = new CacheFixture();
        f.Cache.Save(File, CacheFixture.Doc(Versioned(4, "old")));
        // The raw bytes are kept because a load alone would not reveal a file that was rewritten
        // but still decodes.
        var before = System.IO.File.ReadAllBytes(f.PathOf(File));
        // The temporary file cannot be created: the save fails where a crash would have cut the old file.
        Directory.CreateDirectory(f.PathOf(File) + ".tmp");
        f.Clear();

        f.Cache.Save(File, CacheFixture.Doc(Versioned(5, "new")));

        Assert.Equal("Firebase: Save json to " + f.PathOf(File), f.Texts[0]);
        // Everything after the opening line must be exactly two errors, so a success line would
        // fail here.
        Assert.Equal([LogLevel.Error, LogLevel.Error], f.Lines.Skip(1).Select(l => l.Level));
        Assert.Equal("Firebase: Save json exception!", f.Texts[1]);
        Assert.Equal(before, System.IO.File.ReadAllBytes(f.PathOf(File)));
        Assert.Equal("old", f.Cache.Load(File)!["from"]!.GetValue<string>());
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_and_replaces_the_old_cache()
    {
        using var f = new CacheFixture();
        f.Cache.Save(File, CacheFixture.Doc(Versioned(4, "old")));
        f.Cache.Save(File, CacheFixture.Doc(Versioned(5, "new")));
        // The listing must hold this one name, so a leftover .tmp file would show up as a second
        // entry.
        Assert.Equal([File], Directory.GetFiles(f.Dir.Path).Select(Path.GetFileName));
        Assert.Equal("new", f.Cache.Load(File)!["from"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("../config.dat")]
    [InlineData("sub/config.dat")]
    [InlineData("..")]
    public void A_file_name_that_is_not_plain_is_refused_on_save_and_load(string name)
    {
        using var f = new CacheFixture();
        f.Cache.Save(name, CacheFixture.Doc("""{"data_version": 1}"""));
        // Index 1, because another line is written before the name is refused.
        Assert.Equal("Firebase: Save json exception!", f.Texts[1]);
        // Searches the parent of the temp directory, which is where "../config.dat" would have
        // landed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.Dir.Path)!, "config.dat"));
        f.Clear();
        // The fixture has no shipped default, so a refused name leaves nothing to fall back on and
        // the result is null.
        Assert.Null(f.Cache.Load(name));
        Assert.Equal("Firebase: Load json exception!", f.Texts[0]);
    }
}
