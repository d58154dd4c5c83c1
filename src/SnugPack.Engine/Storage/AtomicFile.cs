namespace SnugPack.Engine;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file beside it ("PATH.tmp"), flushed, which is then
/// renamed over the old one. A crash mid-write leaves the old file (or none), never a part of the new one. A failure
/// is thrown after the temporary file is removed.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, with the content written by <paramref name="write"/>.</summary>
    /// <param name="unique">Gives the temporary file a name of its own, for writers that may race on one path.</param>
    /// <param name="durable">Flushes to the disk before the rename; a cache that can make a lost file again may skip it.</param>
    public static void Write(string path, Action<Stream> write, bool unique = false, bool durable = true)
    {
        var tmp = unique ? $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp" : path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: durable);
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
