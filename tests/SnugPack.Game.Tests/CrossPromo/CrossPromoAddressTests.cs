using Pocketplay;
using SnugPack.Game.Tests.RemoteConfig;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>
/// The version file's address from the remote configuration: the catalogue's check of a start uses the address of the
/// configuration the device has, and a downloaded one is kept for the check of the next start.
/// </summary>
public class CrossPromoAddressTests
{
    private const string VersionFile = "crosspromo/data_version.json";

    private static LocalServer PromoServer() =>
        LocalServer.Start(new Dictionary<string, string> { [VersionFile] = """{"data_version": 1}""" });

    private static string CheckLine(string url) => "CrossPromo: Check for new data on URL [" + url + "]";

    [Fact]
    public void The_address_of_the_configuration_on_the_device_is_checked_in_the_same_start()
    {
        using var promo = PromoServer();
        var url = promo.Base + "/" + VersionFile;
        using var dir = new TempDir();
        // An older address is stored from an earlier start; the device's configuration now names another.
        File.WriteAllText(dir.File("store.json"), """{"ints": {}, "strings": {"crosspromo_url": "http://127.0.0.1:9/old.json"}}""");
        using var w = new RemoteWorld(RemoteWorld.Db("7"), dir: dir,
            shipped: $$"""{"data_version": 7, "marker": "shipped", "crosspromo_url": "{{url}}"}""");
        w.Until("CrossPromo: Data version uptodate!");

        var checks = w.Lines.Where(l => l.StartsWith("CrossPromo: Check for new data", StringComparison.Ordinal)).ToList();
        Assert.Equal([CheckLine(url)], checks);
        Assert.Equal(["/" + VersionFile], promo.Server.Requests);
    }

    [Fact]
    public void A_downloaded_address_is_stored_at_once_and_checked_by_the_next_start()
    {
        using var promo = PromoServer();
        var url = promo.Base + "/" + VersionFile;
        using var dir = new TempDir();
        var config = $$"""{"data_version": 8, "marker": "server", "crosspromo_url": "{{url}}"}""";
        using (var first = new RemoteWorld(RemoteWorld.Db("8", config), dir: dir))
        {
            first.Until("Firebase: File saved! [" + first.CachePath + "]");
            first.Settle();
            Assert.Equal(url, first.S.Rt.Store.GetString(FirebaseSystem.CrossPromoUrlKey, ""));
            Assert.Contains("CrossPromo: no address of the version file is set; the catalogue on the device stays in force", first.Lines);
            first.S.Rt.Store.Save();
        }
        Assert.Empty(promo.Server.Requests);

        // The next start: the configuration is up to date, and the catalogue's check goes to the downloaded address.
        using var next = new RemoteWorld(RemoteWorld.Db("8", config), dir: dir);
        next.Until("CrossPromo: Data version uptodate!");
        Assert.Contains(CheckLine(url), next.Lines);
        Assert.Equal(["/" + VersionFile], promo.Server.Requests);
    }
}
