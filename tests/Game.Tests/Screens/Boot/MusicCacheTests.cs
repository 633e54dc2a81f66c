using Curbside.Engine.Audio;
using Curbside.Game;

namespace Curbside.Game.Tests.Screens.Boot;

public class MusicCacheTests
{
    [Fact]
    public void The_music_is_made_once_kept_in_the_data_folder_and_a_damaged_file_is_made_again()
    {
        // The new GUID gives each run a folder that does not exist yet, so the first Load finds no
        // old copy and has to create the folder itself.
        var data = Path.Combine(Path.GetTempPath(), "curbside-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            int made = 0;
            AudioClip Make() { made++; return new AudioClip("m", [0.5f, -0.25f, 0f, 1f], 8000); }

            var first = MusicCache.Load(data, "test-loop", Make);
            var again = MusicCache.Load(data, "test-loop", Make);
            Assert.Equal(1, made);
            Assert.Equal(first.samples, again.samples);
            Assert.Equal(8000, again.sampleRate);

            // Cut off mid-write, and then a body of the right length that is not sound at all.
            var path = MusicCache.PathFor(data, "test-loop");
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..10]);
            Assert.Equal(first.samples, MusicCache.Load(data, "test-loop", Make).samples);
            // Relies on the load just above having written a whole file again, long enough to take
            // four bytes at offset 12.
            var bytes = File.ReadAllBytes(path);
            BitConverter.GetBytes(float.NaN).CopyTo(bytes, 12);
            File.WriteAllBytes(path, bytes);
            Assert.Equal(first.samples, MusicCache.Load(data, "test-loop", Make).samples);
            Assert.Equal(3, made);

            // Without a data folder it is only made.
            MusicCache.Load(null, "test-loop", Make);
            Assert.Equal(4, made);
        }
        finally
        {
            // The folder is missing if the test failed before the first save; deleting it then
            // would throw and hide that failure.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_16_bit_clip_is_kept_and_played_from_its_file()
    {
        var data = Path.Combine(Path.GetTempPath(), "curbside-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            int made = 0;
            AudioClip Make() { made++; return AudioClip.ToPcm16(new AudioClip("m", [0.5f, -0.25f, 0f, 1f, -1f], 8000)); }
            var expected = new short[] { 16384, -8192, 0, 32767, -32767 };

            // Made and written, the first start plays it from the file too: no copy of the loop stays in memory.
            var first = MusicCache.Load(data, "test-loop", Make);
            var again = MusicCache.Load(data, "test-loop", Make);
            Assert.Equal(1, made);
            foreach (var clip in new[] { first, again })
            {
                Assert.Empty(clip.samples);
                Assert.Null(clip.pcm16);
                Assert.Equal(expected, Samples(clip));
                Assert.Equal(8000, clip.sampleRate);
            }

            // A file cut short is made again, as for float samples.
            var path = MusicCache.PathFor(data, "test-loop");
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..15]);
            Assert.Equal(expected, Samples(MusicCache.Load(data, "test-loop", Make)));
            Assert.Equal(2, made);

            // Without a data folder it is only made, and held.
            Assert.Equal(expected, MusicCache.Load(null, "test-loop", Make).pcm16);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    static short[] Samples(AudioClip clip)
    {
        Assert.NotNull(clip.pcm16File);
        var all = new short[clip.sampleCount];
        Assert.True(clip.pcm16File!.Read(0, all));
        return all;
    }
}
