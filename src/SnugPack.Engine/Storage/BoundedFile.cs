using System.Runtime.InteropServices;
using System.Text;

namespace SnugPack.Engine;

/// <summary>
/// Reads of files that come from outside (data folder, content, caches): only regular files are opened, so a named
/// pipe never blocks the caller and a device never feeds it for ever, and no more than a limit is read whatever the
/// file claims its size to be. Refusals are thrown as <see cref="IOException"/>, which every reader already handles.
/// </summary>
public static class BoundedFile
{
    /// <summary>The bytes of <paramref name="path"/>; throws <see cref="IOException"/> past <paramref name="maxBytes"/>
    /// or for anything that is not a regular file (a link is judged by what it points to).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        CheckRegular(path);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (into.Length + n > maxBytes) throw new IOException($"{path} has more than the {maxBytes} bytes such a file may have");
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as UTF-8 (a byte order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8Bom)) span = span[Utf8Bom.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Throws <see cref="IOException"/> unless <paramref name="path"/> is a regular file (or cannot be told).</summary>
    public static void CheckRegular(string path)
    {
        if (Kind(path) is { } kind && kind != FileKind.Regular)
            throw new IOException($"{path} is not a regular file (a {KindName(kind)})");
    }

    /// <summary>True when <paramref name="path"/> exists and is a regular file (or its kind cannot be told here).</summary>
    public static bool IsRegular(string path) => File.Exists(path) && Kind(path) is null or FileKind.Regular;

    private enum FileKind { Regular, Directory, Fifo, CharDevice, BlockDevice, Socket, Link, Other }

    private static string KindName(FileKind k) => k switch
    {
        FileKind.Fifo => "named pipe",
        FileKind.CharDevice => "character device",
        FileKind.BlockDevice => "block device",
        FileKind.Socket => "socket",
        FileKind.Directory => "directory",
        _ => "special file",
    };

    private static bool _noStatx;

    // statx has one layout on every Linux architecture (stat does not); elsewhere the kind is not told and the bounded
    // read alone protects the caller.
    private static FileKind? Kind(string path)
    {
        if (!OperatingSystem.IsLinux() || _noStatx) return null;
        var buf = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return null; // missing or unreachable: the open reports it
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        var mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
