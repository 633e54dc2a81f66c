using System.Runtime.InteropServices;
using System.Text;

namespace Curbside.Engine.Storage;

/// <summary>A path given to be read turned out to be no readable regular file within the reader's limit.</summary>
public sealed class UnreadableFileException(string message) : IOException(message);

/// <summary>
/// Checks a path before it is read: it exists, is a regular file (or a folder) as expected, and a file is no
/// larger than its reader takes. The framework cannot tell a regular file from a device or a pipe (all say
/// "Normal", length 0), and reading one whole hangs (a FIFO with no writer) or never ends (/dev/zero, until
/// memory runs out), so on Linux the kernel is asked for the file's type (statx, whose layout is the same on
/// every architecture).
/// </summary>
public static class FileCheck
{
    /// <summary>Why <paramref name="path"/> cannot be read as a regular file of at most <paramref name="maxBytes"/>, or null.</summary>
    public static string? FileProblem(string? path, long maxBytes)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\0', StringComparison.Ordinal)) return "the path holds a NUL character";
        var (kind, size) = Stat(path);
        switch (kind)
        {
            case Kind.Missing: return "does not exist";
            case Kind.Folder: return "a folder, not a file";
            case Kind.File:
                if (size > maxBytes) return $"{size} bytes, over the limit of {maxBytes}";
                return null;
            default: return $"not a regular file ({Describe(kind)})";
        }
    }

    /// <summary>Why <paramref name="path"/> is no folder that can be read, or null.</summary>
    public static string? FolderProblem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\0', StringComparison.Ordinal)) return "the path holds a NUL character";
        var (kind, _) = Stat(path);
        return kind switch
        {
            Kind.Folder => null,
            Kind.Missing => "does not exist",
            Kind.File => "a file, not a folder",
            _ => $"not a folder ({Describe(kind)})",
        };
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be written as a file (empty, a folder, a device or a pipe, or in a folder
    /// that does not exist), or null. A regular file there is replaced.
    /// </summary>
    public static string? OutputProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        if (path.Contains('\0', StringComparison.Ordinal)) return "the path holds a NUL character";
        var (kind, _) = Stat(path);
        if (kind == Kind.Folder) return "a folder, not a file";
        if (kind is not (Kind.File or Kind.Missing)) return $"not a regular file ({Describe(kind)})";
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (parent != null && Stat(parent).kind != Kind.Folder) return $"its folder {parent} does not exist";
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be a folder to write into (created when missing), or null.</summary>
    public static string? OutputFolderProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        if (path.Contains('\0', StringComparison.Ordinal)) return "the path holds a NUL character";
        var (kind, _) = Stat(path);
        return kind is Kind.Folder or Kind.Missing ? null : kind == Kind.File ? "a file, not a folder" : $"not a folder ({Describe(kind)})";
    }

    /// <summary>The file's bytes, after <see cref="FileProblem"/>; never more than <paramref name="maxBytes"/> are read (the file may grow meanwhile).</summary>
    /// <exception cref="UnreadableFileException">the path is no regular file within the limit</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (FileProblem(path, maxBytes) is { } problem) throw new UnreadableFileException(problem);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new UnreadableFileException($"over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The file's text (UTF-8, a byte-order mark dropped), as <see cref="ReadAllBytes"/> reads it.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    enum Kind { Missing, File, Folder, Fifo, CharDevice, BlockDevice, Socket, Other }

    static string Describe(Kind k) => k switch
    {
        Kind.Fifo => "a named pipe",
        Kind.CharDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        _ => "not a file or a folder, or it cannot be examined",
    };

    static (Kind kind, long size) Stat(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return StatLinux(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // Elsewhere the framework's view: folders and files only.
        if (Directory.Exists(path)) return (Kind.Folder, 0);
        var info = new FileInfo(path);
        return info.Exists ? (Kind.File, info.Length) : (Kind.Missing, 0);
    }

    // struct statx: stx_mode (u16) at byte 28, stx_size (u64) at byte 40; 256 bytes in all.
    const int AtFdCwd = -100, StatxType = 0x1, StatxSize = 0x200;

    static unsafe (Kind, long) StatLinux(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
            // ENOENT, ENOTDIR: nothing there; anything else (a folder on the way that may not be entered, say) leaves it unknown.
            return (Marshal.GetLastPInvokeError() is 2 or 20 ? Kind.Missing : Kind.Other, 0);
        int mode = *(ushort*)(buffer + 28) & 0xF000;
        long size = *(long*)(buffer + 40);
        return mode switch
        {
            0x8000 => (Kind.File, size),
            0x4000 => (Kind.Folder, 0),
            0x1000 => (Kind.Fifo, 0),
            0x2000 => (Kind.CharDevice, 0),
            0x6000 => (Kind.BlockDevice, 0),
            0xC000 => (Kind.Socket, 0),
            _ => (Kind.Other, 0),
        };
    }

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
