/*
 * Runs the cross-promotion service against a local HTTP server and checks how it takes over a
 * catalogue, picks the entry to show, fetches its icon and writes its log. PromoWorld starts the
 * service at creation; a test then steps frames until the catalogue, an expected log line or an
 * idle state is reached, and reads the service's state and lines. Hiding the dialog moves the
 * rotation on to the next entry. Tests of a second start share one TempDir between two worlds, so
 * what the first saved is what the second finds.
 */
using Pocketplay;
using SnugPack.Engine;
using static SnugPack.Game.Tests.CrossPromoTests.PromoWorld;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>The catalogue against a real server: rotation, own entry, disabled entries, versions and icons.</summary>
public sealed class CrossPromoCatalogueTests
{
    /// <summary>
    /// The number of games in the catalogue, then the keys expected one after another. With three
    /// the rotation starts at the second entry and wraps: b, c, a, b. A single game is its own
    /// successor, and an empty catalogue gives an empty key.
    /// </summary>
    public static TheoryData<int, string[]> Rotations => new()
    {
        { 3, ["b", "c", "a", "b"] },
        { 1, ["a", "a", "a"] },
        { 0, ["", "", ""] },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_downloaded_catalogue_rotates_from_its_second_entry(int games, string[] expected)
    {
        var entries = new[] { "a", "b", "c" }.Take(games).Select(k => (k, (System.Text.Json.Nodes.JsonNode?)Entry(k + ".png"))).ToArray();
        // Version 2 is newer than the local version 1, and that difference is what sets off the
        // download.
        using var server = ServeCatalogue(2, Catalogue(2, entries));
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        var seen = new List<string>();
        // The key is read before Hide, so the first reading is where the catalogue starts and the
        // later ones show one step each. Waiting for idle first lets the entry's icon arrive,
        // without which IsAvailable would still be false.
        foreach (var _ in expected)
        {
            w.StepUntilIdle();
            seen.Add(w.Promo.GetCurrentKey());
            Assert.Equal(games > 0, w.Promo.IsAvailable());
            w.Dialog.Hide();
        }
        Assert.Equal(expected, seen);
        Assert.Contains("CrossPromo: New version available. [Server:2] [Local:1]", w.Lines());
        if (games == 0) Assert.Contains("CrossPromo: Next advert is []", w.Lines());
    }

    [Fact]
    public void The_next_start_takes_the_cached_catalogue_and_icon_without_downloading()
    {
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.png")), ("c", Entry("c.png"))));
        using var dir = new TempDir();
        List<string> firstLines;
        // The first world is disposed before the second opens the same folder.
        using (var first = new PromoWorld(server, dir))
        {
            first.StepUntilCatalogue();
            first.StepUntilIdle();
            firstLines = first.Lines();
        }
        // What the next start is checked against must have happened: the download of the catalogue and of the icon of
        // its entry up next, both saved (a failed exchange says so here, with the log that tells why).
        Assert.True(firstLines.Any(l => l.StartsWith("CrossPromo: File [crosspromo.json] loaded from http!", StringComparison.Ordinal))
            && firstLines.Any(l => l.StartsWith("CrossPromo: File [b.png] loaded from http!", StringComparison.Ordinal))
            && File.Exists(Path.Combine(dir.File("data"), "crosspromo.dat")), "the first start did not download and save both:\n" + string.Join("\n", firstLines));
        // Marks how many requests the first start made, so that the ones after it can be judged
        // alone.
        var asked = server.Server.Requests.Count;

        using var second = new PromoWorld(server, dir);
        string Story() => $"requests {string.Join(", ", server.Server.Requests)}\n--- first start\n{string.Join("\n", firstLines)}\n--- next start\n{string.Join("\n", second.Lines())}";
        // In force at creation, before any answer: the cached catalogue's second entry with its cached icon.
        Assert.True(second.Promo.GetCurrentKey() == "b", Story());
        Assert.True(second.Promo.IsAvailable(), Story());
        Assert.True(second.Lines().Contains("CrossPromo: Image present on SDCard [b.png]"), Story());
        second.StepUntilCatalogue();
        Assert.True(second.Lines().Contains("CrossPromo: Data version uptodate! [2]"), Story());
        // With the versions equal, the next start may ask for the version file and nothing else:
        // neither catalogue nor icon.
        Assert.True(server.Server.Requests.Skip(asked).SequenceEqual(["/" + VersionFile]), Story());
    }

    /// <summary>
    /// Key, own entry and expected line. The game finds itself by the entry's key or, as in the
    /// second row, by ios_bundle_id under a foreign key. The third row has no enable_cross_promo
    /// and counts as disabled, so promotion needs an explicit true.
    /// </summary>
    public static TheoryData<string, System.Text.Json.Nodes.JsonObject, string> OwnEntries => new()
    {
        { OwnPackage, new() { ["enable_cross_promo"] = false }, "CrossPromo: Disabled!" },
        { "games.snugpack.other-store-key", new() { ["ios_bundle_id"] = OwnPackage, ["enable_cross_promo"] = false }, "CrossPromo: Disabled!" },
        { OwnPackage, new() { ["ios_bundle_id"] = "x" }, "CrossPromo: Disabled!" },
        { OwnPackage, new() { ["enable_cross_promo"] = true }, "CrossPromo: Enabled!" },
    };

    [Theory]
    [MemberData(nameof(OwnEntries))]
    public void The_own_entry_is_taken_out_and_decides_whether_to_promote(string key, System.Text.Json.Nodes.JsonObject own, string line)
    {
        // The own entry stands second, just where the rotation starts. Getting b as the current
        // key therefore shows that it was removed before the start was chosen.
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), (key, own), ("b", Entry("b.png"))));
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        w.StepUntilIdle();
        Assert.Contains(line, w.Lines());
        Assert.False(w.Promo.promo_data!.ContainsKey(key));
        Assert.Equal(line == "CrossPromo: Enabled!", w.Promo.bCrossPromoEnabled);
        // The entry b is current in all four cases, but it is offered only when the own entry
        // allows promotion.
        Assert.Equal(w.Promo.bCrossPromoEnabled, w.Promo.IsAvailable());
        Assert.Equal("b", w.Promo.GetCurrentKey());
    }

    [Fact]
    public void Disabled_entries_go_at_creation_and_after_a_download()
    {
        // One entry is switched off and one is built with a null flag; both must go, which leaves
        // only a.
        var catalogue = Catalogue(2, ("a", Entry("a.png")), ("off", Entry("off.png", enabled: false)), ("unset", Entry("unset.png", enabled: null)));
        using var server = ServeCatalogue(2, catalogue);
        using var dir = new TempDir();
        using (var first = new PromoWorld(server, dir))
        {
            first.StepUntilCatalogue();
            var seen = new List<string>();
            // Three rounds over one remaining entry would bring up a dropped one if it were still
            // in the rotation.
            for (int i = 0; i < 3; i++)
            {
                first.StepUntilIdle();
                seen.Add(first.Promo.GetCurrentKey());
                first.Dialog.Hide();
            }
            Assert.Equal(["a", "a", "a"], seen);
            Assert.Equal(["data_version", "a"], first.Promo.promo_data!.Select(m => m.Key));
        }
        // Nothing is stepped after this world is built, so the checks below see the catalogue as
        // creation left it, before the test waits for any answer from the server.
        using var second = new PromoWorld(server, dir);
        Assert.Equal(["data_version", "a"], second.Promo.promo_data!.Select(m => m.Key));
        Assert.Equal("a", second.Promo.GetCurrentKey());
    }

    [Fact]
    public void A_shipped_icon_is_never_downloaded()
    {
        // The shipped icon belongs to the second entry, so it is the current one at once. The
        // server is started without icons, so the entry can become available only through the
        // picture in Resources.
        using var server = ServeCatalogue(2, Catalogue(2, ("x", Entry("x.png")), ("bakery", Entry("stack_bakery.png"))), icons: false);
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        Assert.Equal("bakery", w.Promo.GetCurrentKey());
        Assert.Contains("CrossPromo: Image present in Resources [crosspromo/stack_bakery.png]", w.Lines());
        Assert.Equal(0, w.Promo.nDownloading);
        Assert.True(w.Promo.IsAvailable());
        Assert.DoesNotContain(server.Server.Requests, r => r.Contains("icons"));

        var image = w.Dialog.imgIcon!;
        Assert.True(w.Promo.LoadIcon(image));
        Assert.Contains("CrossPromo: Image found in Resources crosspromo/stack_bakery.png", w.Lines());
        // The sprite carries the resource path without the file extension, while the log lines
        // keep it.
        Assert.Equal("crosspromo/stack_bakery", image.Sprite!.Name);
    }

    [Fact]
    public void A_downloaded_icon_makes_the_entry_available_once_saved()
    {
        // The delay holds answers back long enough to see the state between the request for the
        // icon and its arrival.
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.jpg"))), delay: TimeSpan.FromMilliseconds(300));
        using var w = new PromoWorld(server);
        // The log line marks the moment the icon is asked for; until its answer comes, one
        // download is counted and the entry is not available.
        w.StepUntilLine("CrossPromo: Load file [b.jpg] from URL [" + server.Base + "/crosspromo/icons/b.jpg]");
        Assert.Equal(1, w.Promo.nDownloading);
        Assert.False(w.Promo.IsAvailable());
        w.StepUntilLine("CrossPromo: File [b.jpg] loaded from http!");
        Assert.True(w.Promo.IsAvailable());
        var path = Path.Combine(w.DataDir, "b.jpg");
        Assert.Contains("CrossPromo: File saved! [" + path + "]", w.Lines());
        // The file must equal the served picture byte for byte, so it is stored as received and
        // not encoded again.
        Assert.Equal(File.ReadAllBytes(server.Dir.File("crosspromo/icons/b.jpg")), File.ReadAllBytes(path));

        var image = w.Dialog.imgIcon!;
        Assert.True(w.Promo.LoadIcon(image));
        Assert.Contains("CrossPromo: Image found on local path [" + path + "]", w.Lines());
        Assert.Equal((64, 64), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        // A sprite made from a downloaded file has its pivot at the origin instead of the centre,
        // and 100 pixels per unit. Changing either would shift or resize the icon wherever the
        // sprite's own measures are used.
        Assert.Equal(System.Numerics.Vector2.Zero, image.Sprite.Pivot);
        Assert.Equal(100f, image.Sprite.PixelsPerUnit);
    }

    [Fact]
    public void LoadIcon_without_an_icon_keeps_the_picture_and_draws_it_white()
    {
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.png"))), icons: false);
        using var w = new PromoWorld(server);
        w.StepUntilLine("CrossPromo: A www error occurred during file loading: HTTP 404");
        Assert.False(w.Promo.IsAvailable());
        var image = w.Dialog.imgIcon!;
        var earlier = image.Sprite = new Sprite(new Texture("earlier", 4, 4));
        // A colour unlike white in all four channels, so the reset shows even though loading fails
        // and the earlier sprite stays.
        image.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        Assert.False(w.Promo.LoadIcon(image));
        Assert.Same(earlier, image.Sprite);
        Assert.Equal(Color.White, image.Color);
        Assert.Contains("CrossPromo: Image NOT found on local path [b.png]", w.Lines());
    }

    [Fact]
    public void A_late_icon_of_an_earlier_entry_does_not_make_the_current_one_available()
    {
        // b (first after the download) has its icon, a's is missing: b's success arrives while a is current.
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.png"))), delay: TimeSpan.FromMilliseconds(400), icons: false);
        // Only b's picture is added, so the later request for a.png ends in a 404.
        server.Write("crosspromo/icons/b.png", Picture());
        using var w = new PromoWorld(server);
        w.StepUntilLine("CrossPromo: Load file [b.png]");
        // Hiding while b's answer is still held back makes a the current entry, so b's icon
        // arrives for an entry that is no longer shown.
        w.Dialog.Hide();
        Assert.Equal("a", w.Promo.GetCurrentKey());
        w.StepUntilIdle();
        Assert.Contains(w.Lines(), l => l.StartsWith("CrossPromo: File [b.png] loaded from http!"));
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("CrossPromo: A www error occurred during file loading: HTTP 404"));
        // Availability belongs to the current entry: b's icon is saved, but a has none.
        Assert.False(w.Promo.IsAvailable());
        Assert.True(w.Promo.nDownloading > 0);
    }

    /// <summary>
    /// Version file, catalogue and the expected start of the error. The first three rows fail at
    /// the version file, so their catalogue is left empty. The other four offer version 3, newer
    /// than the local 1, so the catalogue is fetched and then refused. The word in brackets names
    /// what was found instead of an object, and a body of blanks counts as empty.
    /// </summary>
    public static TheoryData<string, string, string> BadVersionFiles => new()
    {
        { "[1, 2]", "", "CrossPromo: the version file is not a JSON object (array)" },
        { "", "", "CrossPromo: the version file is not a JSON object (empty)" },
        { """{"data_version": "two", "data_pool": "{base}/x"}""", "", "CrossPromo: the version file has no numeric data_version" },
        { Version(3), "[]", "CrossPromo: the downloaded catalogue is not a JSON object (array)" },
        { Version(3), "null", "CrossPromo: the downloaded catalogue is not a JSON object (null)" },
        { Version(3), "  ", "CrossPromo: the downloaded catalogue is not a JSON object (empty)" },
        { Version(3), "7", "CrossPromo: the downloaded catalogue is not a JSON object (number)" },
    };

    [Theory]
    [MemberData(nameof(BadVersionFiles))]
    public void A_bad_version_file_or_catalogue_keeps_the_catalogue_in_force(string versionFile, string catalogue, string error)
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { [VersionFile] = versionFile, [CatalogueFile] = catalogue });
        // The catalogue in force has one entry with a shipped icon, so it can be available
        // although this server has no icons to give.
        using var w = new PromoWorld(server, shippedDefault: Catalogue(1, ("bakery", Entry("stack_bakery.png"))));
        w.StepUntilCatalogue();
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(1, (int)w.Promo.promo_data!["data_version"]!);
        Assert.Equal("bakery", w.Promo.GetCurrentKey());
        Assert.True(w.Promo.IsAvailable());
        // The refused body must not reach the cache file, or the next start would load it as its
        // catalogue.
        Assert.False(File.Exists(Path.Combine(w.DataDir, "crosspromo.dat")));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_http_error_is_one_line_and_the_catalogue_stays(int status)
    {
        // The server answers with this status, so the version check itself fails and no catalogue
        // is asked for. One failure must give one error line, and version 1 stays in force.
        using var server = LocalServer.Start(status: status);
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        Assert.Single(w.Lines(LogLevel.Error), l => l.StartsWith($"CrossPromo: A www error occurred during file loading: HTTP {status}"));
        Assert.Equal(1, (int)w.Promo.promo_data!["data_version"]!);
    }

    [Fact]
    public void A_server_version_given_as_text_still_counts()
    {
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png"))));
        // Replaces the numeric version file with one whose version is the text "2". Text that
        // reads as a number is accepted, unlike "two" among the bad version files.
        server.Write(VersionFile, """{"data_version": "2", "data_pool": "{base}/crosspromo/crosspromo.json"}""");
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        Assert.Contains(w.Lines(), l => l.StartsWith("CrossPromo: File [crosspromo.json] loaded from http!"));
    }

    [Fact]
    public void Addresses_are_logged_without_their_query_and_bodies_are_cut()
    {
        // Far longer than the part of a body that is logged. The line may have 4000 to 4200
        // characters, its prefix included.
        var longName = new string('n', 20_000);
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png", name: longName))));
        using var w = new PromoWorld(server, url: server.Base + "/" + VersionFile + "?alt=media&token=0b7c9e1e-2f44-4c1b-9a51-3f6f1c1e2d3a");
        w.StepUntilCatalogue();
        Assert.Contains("CrossPromo: Check for new data on URL [" + server.Base + "/" + VersionFile + "]", w.Lines());
        Assert.DoesNotContain(w.Lines(), l => l.Contains("token="));
        var body = Assert.Single(w.Lines(), l => l.StartsWith("CrossPromo: {"));
        Assert.InRange(body.Length, 4000, 4200);
    }

    [Fact]
    public void A_downloaded_body_is_logged_on_one_line_without_the_queries_of_its_links()
    {
        // The name holds a line feed, a carriage return and a bell, and its second line is shaped
        // like a log entry. Written out unchanged it would look like an error of its own. The link
        // carries a query to show that addresses inside a body are shortened too.
        var forged = Entry("a.png", link: "https://example.com/g?token=secret-in-link", name: "Game\n[Error] forged line\r\u0007");
        using var server = ServeCatalogue(2, Catalogue(2, ("a", forged)));
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        var body = Assert.Single(w.Lines(), l => l.StartsWith("CrossPromo: {"));
        Assert.DoesNotContain(body, char.IsControl);
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.StartsWith("[Error] forged", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Lines(), l => l.Contains("secret-in-link"));
        // Only the query is cut; the address before it stays readable in the log.
        Assert.Contains("https://example.com/g", body);
    }

    [Fact]
    public void Answers_that_arrive_after_the_service_is_destroyed_are_left_alone()
    {
        using var server = ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.png"))), delay: TimeSpan.FromMilliseconds(300));
        using var w = new PromoWorld(server);
        // Waits until the server has received the version check, so that the destruction falls
        // between the question and its answer.
        Frames.StepUntil(w.Rt, () => w.Server.Server.Requests.Count >= 1, what: "the version check to be asked");
        // A request of our own, asked after the service's, answers after it: by then the service's answer waits for
        // the next frame, the one in which the destruction is asked for (as when a busy machine stalls the loop
        // between the two). It is left alone in that frame too, and in the ones after.
        using (var probe = new HttpClient { Timeout = Frames.Deadline })
        using (var answer = probe.Send(new HttpRequestMessage(HttpMethod.Get, server.Base + "/" + VersionFile)))
            Assert.True(answer.IsSuccessStatusCode, "the probe's answer");
        w.Rt.Destroy(w.Promo.Owner);
        w.Rt.Step(1 / 60f);
        w.Rt.Step(1 / 60f);
        Assert.DoesNotContain(w.Lines(), l => l.Contains("New version available") || l.Contains("Data version uptodate"));
        // No request for the catalogue may follow, since that would mean the version answer had
        // been acted on after the destruction.
        Assert.DoesNotContain(w.Server.Server.Requests, r => r.EndsWith(CatalogueFile, StringComparison.Ordinal));
        // Nor does it die on the destroyed object: a completion that throws is logged, and none may throw here.
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_address_quoted_in_an_error_loses_its_query_too()
    {
        // The version is newer, so the service goes on to the address in data_pool. That address
        // uses ftp, so loading it fails with an error that quotes it, and this is the path on
        // which the query has to be removed.
        using var server = LocalServer.Start(new Dictionary<string, string>
        {
            [VersionFile] = """{"data_version": 3, "data_pool": "ftp://127.0.0.1/crosspromo.json?alt=media&token=secret"}""",
        });
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        var error = Assert.Single(w.Lines(LogLevel.Error), l => l.StartsWith("CrossPromo: A www error occurred during file loading: "));
        Assert.Contains("ftp://127.0.0.1/crosspromo.json", error);
        Assert.DoesNotContain(w.Lines(), l => l.Contains("secret"));
    }
}
