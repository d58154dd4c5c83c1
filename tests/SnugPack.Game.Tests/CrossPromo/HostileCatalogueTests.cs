using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;
using static SnugPack.Game.Tests.CrossPromoTests.PromoWorld;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>
/// A catalogue written to do harm: icon names that leave the data directory or are no picture names, links that are
/// not web pages, icons that are too large or no picture. None of its entries is offered, nothing is written outside
/// the data directory, nothing is opened; the one sound entry still works.
/// </summary>
public sealed class HostileCatalogueTests
{
    private static readonly (string Key, string Icon, string? Link, string Why)[] Entries =
    [
        ("up", "../x.png", null, "directory parts"),
        ("root", "/etc/x.png", null, "directory parts"),
        ("sub", "a/b.png", null, "directory parts"),
        ("dots", "..png", null, "\"..\""),
        ("exe", "x.exe", null, "not a .png or .jpg name"),
        ("long", new string('a', 296) + ".png", null, "longer than 100 characters"),
        ("nul", "x\0.png", null, "a control character"),
        ("file", "file.png", "file:///etc/passwd", "is not an http or https address"),
        ("script", "script.png", "javascript:alert(1)", "is not an http or https address"),
        ("ftp", "ftp.png", "ftp://x", "is not an http or https address"),
        ("big", "big.png", null, "A www error occurred during file loading: answer larger than 2097152 bytes"),
        ("text", "text.png", null, "is refused: not a PNG or JPEG picture; nothing is written"),
        ("cut", "cut.png", null, "is refused: the picture does not decode"),
    ];

    [Fact]
    public void Nothing_of_a_hostile_catalogue_is_offered_written_outside_the_data_directory_or_opened()
    {
        var entries = Entries.Select(e => (e.Key, (JsonNode?)Entry(e.Icon, e.Link))).ToList();
        entries.Add(("notobject", JsonValue.Create(5)));
        entries.Add(("numbericon", new JsonObject { ["enabled_android"] = true, ["icon_filename"] = 7, ["dynamic_link"] = "https://example.com/n" }));
        entries.Add(("ok", Entry("ok.png")));
        // The rotation starts at the second entry: the sound one goes first so that every entry comes up in one round.
        entries.Insert(0, entries[^1]);
        entries.RemoveAt(entries.Count - 1);
        using var server = LocalServer.Start(new Dictionary<string, string> { [VersionFile] = Version(2), [CatalogueFile] = Catalogue(2, [.. entries]) });
        foreach (var name in new[] { "file.png", "script.png", "ftp.png", "ok.png" }) server.Write("crosspromo/icons/" + name, Picture());
        server.Write("crosspromo/icons/big.png", BigPicture(50 * 1024 * 1024));
        server.Write("crosspromo/icons/text.png", "<html>not a picture</html>"u8.ToArray());
        var whole = Picture(size: 256);
        server.Write("crosspromo/icons/cut.png", whole[..(whole.Length / 2)]);

        using var root = new TempDir();
        var outside = new[] { "/etc/x.png", Path.Combine(Path.GetTempPath(), "x.png"), Path.Combine(Path.GetTempPath(), "b.png") };
        var before = outside.Where(File.Exists).ToList();
        using (var w = new PromoWorld(server, root))
        {
            w.StepUntilCatalogue();
            var offered = new Dictionary<string, bool>();
            var rotating = entries.Count - 1; // all but "notobject"
            for (int i = 0; i < rotating; i++)
            {
                w.StepUntilIdle();
                var key = w.Promo.GetCurrentKey();
                offered[key] = w.Promo.IsAvailable();
                if (w.Dialog.Show()) w.Dialog.OnOpenClicked();
                if (i + 1 < rotating) w.Dialog.Hide();
            }

            // A value that is not an object is no enabled entry: it goes with the disabled ones, never comes up.
            Assert.Equal(entries.Select(e => e.Key).Where(k => k != "notobject").OrderBy(k => k), offered.Keys.OrderBy(k => k));
            Assert.False(w.Promo.promo_data!.ContainsKey("notobject"));
            Assert.Equal(["ok"], offered.Where(p => p.Value).Select(p => p.Key));
            var errors = w.Lines(LogLevel.Error);
            foreach (var (key, _, _, why) in Entries)
                // The download error line is the plain one of every download; only one icon is too large.
                Assert.True(errors.Count(l => l.Contains(why, StringComparison.Ordinal)
                        && (l.Contains("[" + key + "]") || l.Contains(key + ".png") || why.StartsWith("A www error", StringComparison.Ordinal))) == 1,
                    $"entry {key}: expected one error line with \"{why}\" in\n{string.Join("\n", errors)}");
            Assert.Contains(errors, l => l.Contains("[numbericon] is not offered: its icon name \"\" is refused: no file name"));
            Assert.DoesNotContain(errors, l => l.Contains('\0'));

            // The only link opened is the sound entry's; a refused link handed to the dialog is not opened either.
            Assert.Equal(["https://example.com/games/ok?from=test"], w.App.OpenedUrls);
            w.Dialog.sLandingURL = "file:///etc/passwd";
            w.Dialog.OnOpenClicked();
            Assert.Equal(["https://example.com/games/ok?from=test"], w.App.OpenedUrls);
        }

        // Everything the run left lies in the data directory: the cache and the one good icon, no temporary file.
        var left = Directory.GetFiles(root.Path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root.Path, f)).Order().ToList();
        Assert.All(left, f => Assert.True(f == "store.json" || f.StartsWith("data" + Path.DirectorySeparatorChar), $"{f} lies outside the data directory"));
        var icons = left.Where(f => f.EndsWith(".png") || f.EndsWith(".jpg") || f.EndsWith(".exe") || f.EndsWith(".tmp")).ToList();
        Assert.Equal([Path.Combine("data", "ok.png")], icons);
        Assert.Contains(Path.Combine("data", "crosspromo.dat"), left);
        Assert.Equal(before, outside.Where(File.Exists).ToList());
    }

    // A PNG signature and header before 50 MB of nothing: only the body limit stops it.
    private static byte[] BigPicture(int bytes)
    {
        var b = new byte[bytes];
        Picture().AsSpan(0, 33).CopyTo(b);
        return b;
    }
}
