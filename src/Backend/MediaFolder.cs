using Curbside.Engine;

namespace Curbside.Backend;

/// <summary>
/// The creatives under crossad/media/: only a plain file name of that folder is served, only a regular file up to
/// the size cap, and a link only when it points at such a file in the same folder (never out of it: a link to
/// /etc/passwd or /dev/zero is a 404). Files are streamed, never held whole, and never read past the size that
/// was checked. An empty file is not served either: nothing a player could be shown, and it is how a FIFO, a
/// device or a socket looks from here (opening a FIFO would block for ever).
/// </summary>
internal sealed class MediaFolder(string root, long maxBytes)
{
    readonly string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public sealed record Opened(int status, string name, long length, Stream? stream);

    static Opened Status(int status) => new(status, "", 0, null);

    /// <param name="escaped">The name as it stood in the request (percent-encoded).</param>
    public Opened Open(string escaped, Misbehaviour misbehaviour)
    {
        string name;
        try { name = Uri.UnescapeDataString(escaped); }
        catch (UriFormatException) { return Status(404); }
        // One plain file name of the media folder; nothing that could climb out of it.
        if (name.Length == 0 || name.StartsWith('.') || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            return Status(404);
        if (misbehaviour.failStatus != 0) return Status(misbehaviour.failStatus);
        if (misbehaviour.IsDropped(name)) return Status(404);
        string file = Path.Combine(root, name);
        try
        {
            FileSystemInfo info = new FileInfo(file);
            if (info.LinkTarget != null)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
                if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(info.FullName)), root, StringComparison.Ordinal))
                    return Status(404);
            }
            if (info is not FileInfo target || !target.Exists || target.LinkTarget != null || target.Attributes.HasFlag(FileAttributes.Directory))
                return Status(404);
            long length = target.Length;
            if (length == 0 || length > maxBytes) return Status(404);
            var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                return Status(404);
            }
            return new Opened(200, name, length, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Services: cannot read {file} ({e.Message}).");
            return Status(500);
        }
    }

    /// <summary>Copies exactly <paramref name="length"/> bytes; a file that shrank meanwhile ends the answer short (the connection is cut).</summary>
    public static async Task Copy(Stream from, Stream to, long length, bool damaged, CancellationToken ct)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long at = 0;
            while (at < length)
            {
                int n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - at)), ct).ConfigureAwait(false);
                if (n == 0) throw new IOException("the file got shorter while it was served");
                // The header survives, so the file still looks like its kind; everything after it is noise.
                if (damaged)
                    for (int i = 0; i < n; i++)
                        if (at + i >= 16) buffer[i] = (byte)((at + i) * 151 + 17);
                await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                at += n;
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    public static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".gif" => "image/gif",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        _ => "application/octet-stream",
    };
}
