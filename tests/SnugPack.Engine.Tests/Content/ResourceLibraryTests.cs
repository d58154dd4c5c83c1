/*
 * Checks that ResourceLibrary loads texts, JSON records and pictures by a name without extension
 * from the "resources" folder under its root. Library() makes a temporary root with that folder,
 * and each test writes its own files before loading. Missing, broken or forbidden names must give
 * null, with an error line for the last two, and never an exception.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Content;

public class ResourceLibraryTests
{
    private sealed class Record
    {
        /// <summary>
        /// The defaults differ from the values in the test's JSON, so equal values prove that the
        /// fields were filled from the file.
        /// </summary>
        public string sceneToLoad = "";
        public int level = -1;
    }

    /// <summary>
    /// The caller owns the returned folder and has to dispose it, which each test does through a
    /// using variable.
    /// </summary>
    private static (TempDir Dir, ResourceLibrary Lib, Log Log) Library()
    {
        var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "resources", "crosspromo"));
        var log = new Log { WriteToConsole = false };
        return (dir, new ResourceLibrary(dir.Path, log), log);
    }

    [Fact]
    public void Texts_records_and_pictures_load_by_name()
    {
        var (dir, lib, _) = Library();
        using var _d = dir;
        File.WriteAllText(Path.Combine(dir.Path, "resources", "Config.json"), "{\"sceneToLoad\":\"game\",\"level\":3}");
        // a 2×3 PNG header is enough to know the size without decoding
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0 };
        File.WriteAllBytes(Path.Combine(dir.Path, "resources", "crosspromo", "icon.png"), png);

        var rec = lib.LoadRecord<Record>("Config")!;
        Assert.Equal(("game", 3), (rec.sceneToLoad, rec.level));
        var tex = lib.LoadTexture("crosspromo/icon")!;
        Assert.Equal((2, 3), (tex.Width, tex.Height));
        // Loading the same name again must return the same texture object, not a second one.
        Assert.Same(tex, lib.LoadTexture("crosspromo/icon"));
        Assert.Null(lib.LoadText("missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("crosspromo/../../secret")]
    public void Names_cannot_leave_the_resources_folder(string name)
    {
        var (dir, lib, log) = Library();
        using var _d = dir;
        // The file really exists one level above "resources", where both names lead:
        // "crosspromo/../../secret" goes down one folder and up two. The null therefore comes from
        // the path check and not from a missing file.
        File.WriteAllText(Path.Combine(dir.Path, "secret.json"), "{}");
        Assert.Null(lib.LoadText(name));
        Assert.True(log.Contains("outside the resources folder", LogLevel.Error));
    }

    [Fact]
    public void A_broken_record_or_picture_is_null_with_an_error_line()
    {
        var (dir, lib, log) = Library();
        using var _d = dir;
        // The JSON stops after the colon, so parsing must fail.
        File.WriteAllText(Path.Combine(dir.Path, "resources", "Bad.json"), "{\"level\": ");
        File.WriteAllText(Path.Combine(dir.Path, "resources", "pic.png"), "not a picture");
        Assert.Null(lib.LoadRecord<Record>("Bad"));
        Assert.Null(lib.LoadTexture("pic"));
        Assert.True(log.Contains("record \"Bad\" is broken", LogLevel.Error));
        Assert.True(log.Contains("picture \"pic\" is not a PNG, JPEG or WebP", LogLevel.Error));
    }
}
