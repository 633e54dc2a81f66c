/*
 * Checks AudioSource by stepping a World by hand, 0.1 s at a time, and comparing playback
 * positions after a known number of steps. Each test creates its World first, then adds sources
 * with Make and advances them with Run. Time.timeScale and the AudioListener settings are static,
 * so these tests must not run side by side.
 */
using Curbside.Engine.Audio;

namespace Curbside.Engine.Tests.Audio;

public class AudioSourceTests
{
    static AudioSource Make(float clipSeconds, bool loop, bool playOnAwake = false)
    {
        var clip = ToneSynth.Tone(440f, clipSeconds);
        // The fields are set in the callback so that playOnAwake is in place before the source
        // wakes; the pausing test expects it to play as soon as Make returns.
        return new GameObject("sound").AddComponent<AudioSource>(s => { s.clip = clip; s.loop = loop; s.playOnAwake = playOnAwake; });
    }

    static void Run(World w, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) w.Step(dt);
    }

    /// <summary>
    /// Ten steps make 1.0 s on a 0.3 s clip: the loop wraps three times and stands at 0.1 s, while
    /// the plain clip stops and its time returns to 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0.1f)]
    public void A_clip_ends_on_the_real_clock_unless_it_loops(bool loop, bool playingAfter, float timeAfter)
    {
        using var w = new World();
        var s = Make(0.3f, loop);
        Time.timeScale = 0f;  // a paused game still plays its sounds out
        s.Play();
        Run(w, 2);
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 3);
        Run(w, 8);
        Assert.Equal(playingAfter, s.isPlaying);
        Assert.Equal(timeAfter, s.time, 3);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_leave_when_done()
    {
        using var w = new World();
        var s = Make(1f, loop: true);
        s.Play();
        var blip = ToneSynth.Tone(880f, 0.25f);
        s.PlayOneShot(blip, 0.5f);
        s.PlayOneShot(blip);
        Assert.Equal(2, s.activeOneShots.Count);
        Assert.Equal(0.5f, s.activeOneShots[0].volume);
        Run(w, 2);
        Assert.Equal(0.2f, s.activeOneShots[1].position, 3);
        // The third step brings the position to 0.3 s, past the blip's 0.25 s, so both one-shots
        // are removed.
        Run(w, 1);
        Assert.Empty(s.activeOneShots);
        Assert.True(s.isPlaying);

        var quiet = Make(1f, loop: false);
        quiet.PlayOneShot(blip);
        Assert.False(quiet.isPlaying);
        Assert.True(quiet.isSounding);
    }

    [Fact]
    public void Pausing_holds_the_place_and_switching_off_stops_until_play_on_awake_restarts()
    {
        using var w = new World();
        var s = Make(1f, loop: false, playOnAwake: true);
        Assert.True(s.isPlaying);
        Run(w, 3);
        s.Pause();
        Run(w, 3);
        Assert.False(s.isPlaying);
        Assert.Equal(0.3f, s.time, 3);
        s.UnPause();
        AudioListener.pause = true;
        Run(w, 2);
        Assert.Equal(0.3f, s.time, 3);
        AudioListener.pause = false;
        Run(w, 1);
        Assert.Equal(0.4f, s.time, 3);

        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Playback restarts from 0 through playOnAwake; it does not resume at 0.4 s.
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);

        AudioListener.volume = 0.5f;
        s.volume = 0.8f;
        Assert.Equal(0.4f, s.effectiveVolume, 4);
        s.mute = true;
        Assert.Equal(0f, s.effectiveVolume);
    }
}
