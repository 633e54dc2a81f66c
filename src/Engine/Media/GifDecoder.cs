namespace Curbside.Engine.Media;

/// <summary>
/// Reads an animated GIF into whole pictures, one per frame, as a browser shows them: each frame is drawn over
/// what the one before it left (skipping its transparent index), then disposed of as it asks (kept, cleared to
/// transparent, or taken back to what stood before it). Optimising encoders rely on exactly this, storing only
/// the pixels that change. Bytes are remote input: anything malformed ends the frames there, never throws past
/// <see cref="Decode"/> except as <see cref="InvalidDataException"/>.
/// </summary>
static class GifDecoder
{
    /// <summary>One composed frame: the whole picture as RGBA and its delay in milliseconds.</summary>
    public readonly record struct Frame(byte[] rgba, int delayMs);

    /// <summary>
    /// The picture's size and its composed frames, as many as <paramref name="limits"/> allow (frames past them
    /// are not composed at all: <paramref name="capped"/>). A file that breaks off gives the frames before the
    /// break, with the reason in <paramref name="broken"/>.
    /// </summary>
    public static (int width, int height, List<Frame> frames) Decode(byte[] bytes, MediaLimits limits, out string? broken, out bool capped)
    {
        broken = null;
        capped = false;
        var r = new Reader(bytes);
        var sig = r.Bytes(6);
        if (sig[0] != 'G' || sig[1] != 'I' || sig[2] != 'F') throw new InvalidDataException("not a GIF");
        int width = r.U16(), height = r.U16();
        int packed = r.U8();
        r.U8(); // background colour index: cleared areas show through (transparent), as browsers draw them
        r.U8(); // pixel aspect
        if (width <= 0 || height <= 0) throw new InvalidDataException("the picture has no pixels");
        if (width > limits.maxSide || height > limits.maxSide) throw new InvalidDataException($"the picture is {width}x{height}, over the cap of {limits.maxSide} a side");
        int maxFrames = (int)Math.Min(limits.maxFrames, limits.maxDecodedBytes / ((long)width * height * 4));
        byte[]? global = (packed & 0x80) != 0 ? r.Bytes(3 << ((packed & 7) + 1)) : null;

        var frames = new List<Frame>();
        var canvas = new byte[width * height * 4];
        byte[]? saved = null;
        int delay = 0, disposal = 0, transparent = -1;
        try
        {
            while (true)
            {
                int block = r.U8();
                if (block == 0x3B) break;
                if (block == 0x21)
                {
                    int label = r.U8();
                    if (label == 0xF9)
                    {
                        int size = r.U8();
                        var gce = r.Bytes(size);
                        if (size >= 4)
                        {
                            disposal = (gce[0] >> 2) & 7;
                            delay = (gce[1] | gce[2] << 8) * 10;
                            transparent = (gce[0] & 1) != 0 ? gce[3] : -1;
                        }
                        r.SkipSubBlocks();
                    }
                    else r.SkipSubBlocks();
                    continue;
                }
                if (block != 0x2C) throw new InvalidDataException($"unknown block 0x{block:X2}");

                int left = r.U16(), top = r.U16(), w = r.U16(), h = r.U16();
                int ip = r.U8();
                byte[]? table = (ip & 0x80) != 0 ? r.Bytes(3 << ((ip & 7) + 1)) : global;
                bool interlaced = (ip & 0x40) != 0;
                // A frame may stand partly off the picture, but never more than a picture's worth of pixels.
                if ((long)w * h > (long)limits.maxSide * limits.maxSide) throw new InvalidDataException($"a frame of {w}×{h}");
                var indices = Lzw(r, w * h);
                if (frames.Count >= maxFrames)
                {
                    capped = true;
                    break;
                }

                if (disposal == 3) saved = (byte[])canvas.Clone();
                if (table != null) Draw(canvas, width, height, indices, left, top, w, h, interlaced, table, transparent);
                frames.Add(new Frame((byte[])canvas.Clone(), delay));

                // The frame goes as it asked once it has been shown.
                if (disposal == 2) Clear(canvas, width, height, left, top, w, h);
                else if (disposal == 3 && saved != null) Buffer.BlockCopy(saved, 0, canvas, 0, canvas.Length);
                delay = 0;
                disposal = 0;
                transparent = -1;
            }
        }
        catch (InvalidDataException e) when (frames.Count > 0)
        {
            broken = e.Message;
        }
        return (width, height, frames);
    }

    static void Draw(byte[] canvas, int width, int height, byte[] indices, int left, int top, int w, int h, bool interlaced, byte[] table, int transparent)
    {
        int colours = table.Length / 3;
        for (int row = 0; row < h; row++)
        {
            int y = top + (interlaced ? InterlacedRow(row, h) : row);
            if (y >= height) continue;
            for (int x = 0; x < w; x++)
            {
                int cx = left + x;
                if (cx >= width) break;
                int index = indices[row * w + x];
                if (index == transparent || index >= colours) continue;
                int o = (y * width + cx) * 4;
                canvas[o] = table[index * 3];
                canvas[o + 1] = table[index * 3 + 1];
                canvas[o + 2] = table[index * 3 + 2];
                canvas[o + 3] = 255;
            }
        }
    }

    static void Clear(byte[] canvas, int width, int height, int left, int top, int w, int h)
    {
        for (int y = top; y < Math.Min(height, top + h); y++)
            for (int x = left; x < Math.Min(width, left + w); x++)
                Array.Clear(canvas, (y * width + x) * 4, 4);
    }

    /// <summary>The picture row that the n-th stored row of an interlaced frame of height h belongs to.</summary>
    static int InterlacedRow(int n, int h)
    {
        // Passes: every 8th row from 0, every 8th from 4, every 4th from 2, every 2nd from 1.
        int pass1 = (h + 7) / 8, pass2 = (h + 3) / 8, pass3 = (h + 1) / 4;
        if (n < pass1) return n * 8;
        n -= pass1;
        if (n < pass2) return 4 + n * 8;
        n -= pass2;
        if (n < pass3) return 2 + n * 4;
        n -= pass3;
        return 1 + n * 2;
    }

    /// <summary>The frame's colour indices: LZW codes of growing width (at most 12 bits) over the data sub-blocks.</summary>
    static byte[] Lzw(Reader r, int count)
    {
        int minSize = r.U8();
        if (minSize is < 1 or > 11) throw new InvalidDataException($"LZW code size {minSize}");
        var data = r.SubBlocks();
        var output = new byte[count];
        int clear = 1 << minSize, end = clear + 1;
        var prefix = new short[4096];
        var suffix = new byte[4096];
        var first = new byte[4096];
        var stack = new byte[4097];
        for (int i = 0; i < clear; i++) { prefix[i] = -1; suffix[i] = (byte)i; first[i] = (byte)i; }
        int size = minSize + 1, next = end + 1, previous = -1;
        int bits = 0, bitCount = 0, at = 0, written = 0;
        while (written < count)
        {
            while (bitCount < size)
            {
                // Data that runs out leaves the rest of the frame at index 0, as most decoders do.
                if (at >= data.Length) return output;
                bits |= data[at++] << bitCount;
                bitCount += 8;
            }
            int code = bits & ((1 << size) - 1);
            bits >>= size;
            bitCount -= size;
            if (code == clear)
            {
                size = minSize + 1;
                next = end + 1;
                previous = -1;
                continue;
            }
            if (code == end) break;
            int top = 0, c;
            if (previous < 0)
            {
                if (code >= clear) throw new InvalidDataException("an LZW code before any string");
                output[written++] = (byte)code;
                previous = code;
                continue;
            }
            if (code < next) c = code;
            else if (code == next)
            {
                // The string being defined: the previous one and its own first byte.
                stack[top++] = first[previous];
                c = previous;
            }
            else throw new InvalidDataException("an LZW code out of order");
            byte head = first[c];
            while (c >= 0 && top < stack.Length)
            {
                stack[top++] = suffix[c];
                c = prefix[c];
            }
            while (top > 0 && written < count) output[written++] = stack[--top];
            if (next < 4096)
            {
                prefix[next] = (short)previous;
                suffix[next] = head;
                first[next] = first[previous];
                next++;
                if (next == 1 << size && size < 12) size++;
            }
            previous = code;
        }
        return output;
    }

    sealed class Reader(byte[] bytes)
    {
        int at;

        public int U8() => at < bytes.Length ? bytes[at++] : throw new InvalidDataException("the file breaks off");
        public int U16() => U8() | U8() << 8;

        public byte[] Bytes(int n)
        {
            if (n > bytes.Length - at) throw new InvalidDataException("the file breaks off");
            var b = bytes.AsSpan(at, n).ToArray();
            at += n;
            return b;
        }

        public void SkipSubBlocks()
        {
            for (int n = U8(); n > 0; n = U8())
            {
                if (n > bytes.Length - at) throw new InvalidDataException("the file breaks off");
                at += n;
            }
        }

        public byte[] SubBlocks()
        {
            using var data = new MemoryStream();
            for (int n = U8(); n > 0; n = U8())
            {
                if (n > bytes.Length - at) throw new InvalidDataException("the file breaks off");
                data.Write(bytes, at, n);
                at += n;
            }
            return data.ToArray();
        }
    }
}
