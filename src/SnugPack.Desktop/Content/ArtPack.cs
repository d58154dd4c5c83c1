using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// The content the build put beside the executable: the art list and the item art it names (content/art). Missing
/// art is one warning line and flat pictures; the pictures are then loadable by name through the runtime's
/// resources as "art/NAME". (The font is the renderer's; the credits the settings screen's.)
/// </summary>
internal sealed class ArtPack
{
    public const string ListFile = "art-list.txt";

    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public ArtPack(string contentDir, Log log)
    {
        ContentDir = contentDir;
        var listPath = Path.Combine(contentDir, ListFile);
        string? listText = null;
        try { listText = BoundedFile.ReadAllText(listPath, 1024 * 1024); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (listText == null)
        {
            log.Warning($"Art: {listPath} not found; drawing flat pictures instead");
            Library = new ArtLibrary(null, null, log);
        }
        else
        {
            Library = new ArtLibrary(listText, Path.Combine(contentDir, "art"), log);
        }
    }

    public string ContentDir { get; }
    public ArtLibrary Library { get; }

    public void RegisterInto(Runtime runtime) => Library.RegisterInto(runtime.Resources);
}
