/*
 * Checks a GIF player from load to playback: frame timing, failed and silent loads, and a load
 * replaced by a newer one. The tests make players in a TestWorld and step it, by exact times or
 * through StepUntil when a load has to finish first. Loads by address go to GifPlayer.fetcher, a
 * static delegate, so a test sets its own stub before calling Load.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Media;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.Media;

public sealed class GifPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own world, ended by
    /// Dispose.
    /// </summary>
    readonly TestWorld game = new(1);
    World world => game.world;

    static byte[] Timing() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "fixtures", "timing.gif"));

    GifPlayer Player() => new GameObject("gif").AddComponent<GifPlayer>();

    bool StepUntil(Func<bool> done, int frames = 300)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            world.Step(1f / 60f);
            // Real time passes along with world time, so work done outside the step can finish
            // too; the frame limit ends the wait if it never does.
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void Playback_follows_the_files_delays_on_the_real_clock_and_loops()
    {
        var gif = Player();
        gif.LoadBytes(Timing());
        Assert.Equal(0f, gif.progress);
        Assert.True(StepUntil(() => gif.progress == 1f));
        Assert.False(gif.isUnableToDecode);
        Assert.Equal(3, gif.frameCount);
        Assert.Same(gif.frames!.sprites[0], gif.image!.sprite);

        gif.Play();
        // The game clock stopped (a full-screen ad): the picture plays on.
        Time.timeScale = 0f;
        var at = new List<int>();
        foreach (float dt in new[] { 0.13f, 0.02f, 0.06f, 0.02f, 0.09f, 0.02f })
        {
            world.Step(dt);
            at.Add(gif.currentFrame);
        }
        // 0.13: first (0.14 s); 0.15: second (0.06 s); 0.21: third (0.1 s); 0.23 still; 0.32 past 0.3: first again; 0.34 still.
        Assert.Equal([0, 1, 2, 2, 0, 0], at);
        Assert.Same(gif.frames.sprites[0], gif.image.sprite);

        // Unpaused, 0.2 s more would reach 0.54, which is 0.24 into the second loop and so the
        // third frame; staying at 0 shows that the pause holds.
        gif.Pause();
        world.Step(0.2f);
        Assert.Equal(0, gif.currentFrame);
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_or_never_arrives_ends_the_load_as_unable_to_decode()
    {
        var bad = Player();
        int told = 0;
        bad.onUnableToDecode = () => told++;
        bad.LoadBytes("GIF89a and then nonsense"u8.ToArray());
        Assert.True(StepUntil(() => bad.progress == 1f));
        Assert.True(bad.isUnableToDecode);
        Assert.Equal(1, told);
        Assert.Equal(0, bad.frameCount);
        Assert.Equal(0f, bad.lastFrameTime);
        Assert.False(bad.image!.enabled); // nothing drawn, not a blank box

        // A fetch that never answers: the player's own time-out ends it.
        GifPlayer.fetcher = (_, _, _) => { };
        var silent = Player();
        silent.timeoutSeconds = 0.5f;
        silent.Load("http://127.0.0.1:9/never.gif");
        // This is 0.25 s, under the 0.5 s limit; the twenty steps further down bring the total to
        // 1.25 s.
        for (int i = 0; i < 5; i++) world.Step(0.05f);
        Assert.True(silent.isLoading);
        for (int i = 0; i < 20; i++) world.Step(0.05f);
        Assert.False(silent.isLoading);
        Assert.True(silent.isUnableToDecode);
        Assert.Contains("no frames within", silent.problem);

        // A fetch that fails says why; the progress it reported never reaches 1 before the end.
        GifPlayer.fetcher = (_, progress, done) =>
        {
            progress(1f);
            done(null, "answered 404");
        };
        var dropped = Player();
        dropped.Load("http://127.0.0.1:9/dropped.gif");
        // No step is needed: the stub calls done before Load returns, so the failure is already
        // set.
        Assert.True(dropped.isUnableToDecode);
        Assert.Equal("answered 404", dropped.problem);
    }

    [Fact]
    public void A_second_load_replaces_the_first_whose_late_answer_is_ignored()
    {
        Action<byte[]?, string?>? first = null;
        GifPlayer.fetcher = (address, _, done) =>
        {
            if (address.EndsWith("first.gif", StringComparison.Ordinal)) first = done;
            else done(Timing(), null);
        };
        var gif = Player();
        gif.Load("http://127.0.0.1:9/first.gif");
        gif.Load("http://127.0.0.1:9/second.gif");
        Assert.True(StepUntil(() => gif.progress == 1f));
        // The replaced load reports a failure after the second has finished; were it accepted,
        // isUnableToDecode would turn true.
        first!(null, "late failure");
        Assert.False(gif.isUnableToDecode);
        Assert.Equal(3, gif.frameCount);
    }

    public void Dispose() => game.Dispose();
}
