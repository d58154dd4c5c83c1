namespace SnugPack.Engine;

/// <summary>
/// Replaces a file in one step: the bytes go to "PATH.tmp" beside it, flushed to disk, which is then renamed over the
/// old one. A crash mid-write leaves the old file (or none), never a part of the new one. A failure is thrown after
/// the temporary file is removed.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
