/*
 * Runs the sound switches and looping sounds through a loaded ScreensRun, comparing the stored
 * preferences with the state of the live audio sources. A loop is started for an owner id, which
 * holds one entry of soundLongs through soundLongByIds until its fade has ended. The settings
 * tests open the dialog and call its handlers directly, except the quit test, which taps the
 * button on the screen. Fades and animations advance through run.driver, so a test has to run some
 * seconds before it checks their outcome.
 */
using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Screens.Boot;

public sealed class BootSoundTests
{
    [Fact]
    public void The_sound_switch_mutes_a_looping_bus_sound_already_playing_and_back()
    {
        using var run = new ScreensRun().Load();
        var sound = run.sound;
        sound.PlayLong(GameSounds.BusDrive, sourceId: 42);
        // soundLongByIds gives an index into soundLongs, not the source itself, so finding an
        // owner's loop takes two lookups.
        var loop = sound.soundLongs[sound.soundLongByIds[42]];
        Assert.True(loop.isPlaying && loop.loop && !loop.mute);

        var setting = run.Open(run.ui.setting);
        setting.Sound();
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Sound));
        Assert.True(loop.mute);
        // Muting must not stop the source: the second switch only unmutes it, and no new PlayLong
        // call restarts the bus.
        Assert.True(loop.isPlaying);
        Assert.Same(setting.spSounds[1], setting.sound.sprite);

        setting.Sound();
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Sound));
        Assert.False(loop.mute);
        Assert.Same(setting.spSounds[0], setting.sound.sprite);
    }

    [Fact]
    public void With_sound_off_no_loop_is_taken_and_its_stop_has_nothing_to_fade()
    {
        // The preference is stored before Load, so the sound is already muted when the loop is
        // asked for.
        using var run = new ScreensRun(prefs: (PrefKeys.Sound, 0)).Load();
        var sound = run.sound;
        Assert.True(sound.sound.mute);
        sound.PlayLong(GameSounds.BusDrive, 7);
        sound.StopLong(7);
        run.driver.RunSeconds(0.5f);
        Assert.Empty(sound.soundLongByIds);
        Assert.All(sound.soundLongs, s => Assert.True(s.volume == 0f && !s.isPlaying));
    }

    [Fact]
    public void Loops_are_held_one_per_owner_skipped_when_none_is_free_and_freed_after_the_fade()
    {
        using var run = new ScreensRun().Load();
        var sound = run.sound;
        Assert.Equal(2, sound.soundLongs.Length);
        sound.PlayLong(GameSounds.BusDrive, 1);
        // The repeated call for owner 1 must not take the second source, or owner 2 would get
        // none. Owner 3 then finds both taken and is dropped without an error.
        sound.PlayLong(GameSounds.BusDrive, 1);
        sound.PlayLong(GameSounds.BusDrive, 2);
        sound.PlayLong(GameSounds.BusDrive, 3);
        Assert.Equal([1, 2], sound.soundLongByIds.Keys.Order());
        Assert.NotEqual(sound.soundLongByIds[1], sound.soundLongByIds[2]);

        sound.StopLong(1);
        // The entry outlives StopLong while the fade runs, so the source can still be found by its
        // owner here.
        var fading = sound.soundLongs[sound.soundLongByIds[1]];
        run.driver.RunSeconds(0.1f);
        Assert.InRange(fading.volume, 0.01f, 0.99f);
        sound.PlayLong(GameSounds.BusDrive, 3);
        Assert.False(sound.soundLongByIds.ContainsKey(3));

        // With the 0.1 s above this makes 0.3 s since StopLong, past the end of the fade; only
        // then is the source free for owner 3.
        run.driver.RunSeconds(0.2f);
        Assert.False(sound.soundLongByIds.ContainsKey(1));
        Assert.True(fading.volume == 0f && !fading.isPlaying && !fading.loop);
        sound.PlayLong(GameSounds.BusDrive, 3);
        Assert.Same(fading, sound.soundLongs[sound.soundLongByIds[3]]);
    }

    [Fact]
    public void Music_and_vibration_switches_store_their_state()
    {
        using var run = new ScreensRun().Load();
        var setting = run.Open(run.ui.setting);
        setting.Music();
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Music));
        Assert.True(run.sound.music.mute);
        setting.Vibration();
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Vibration));
        // Switching vibration off gives no pulse, while switching it on gives exactly one.
        Assert.Empty(run.platform.vibrations);
        setting.Vibration();
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Vibration));
        Assert.Single(run.platform.vibrations);
    }

    [Fact]
    public void The_settings_quit_button_ends_the_run_from_a_tap()
    {
        using var run = new ScreensRun().Load();
        var setting = run.Open(run.ui.setting);
        run.driver.RunSeconds(0.6f);
        var quit = setting.quit!;
        // A build without advertising has no privacy choices: Quit is alone on its row, in the middle.
        Assert.False(setting.privacy!.activeSelf);
        Assert.Equal(0f, quit.GetComponent<Engine.UI.RectTransform>()!.anchoredPosition.X);
        Assert.False(run.driver.world.quitRequested);
        Curbside.Game.Tests.Screens.PlayScreen.ScreenTaps.Tap(run.board, quit.transform);
        // The quit request is checked one host step after the tap.
        run.driver.host.Step();
        Assert.True(run.driver.world.quitRequested);
    }
}
