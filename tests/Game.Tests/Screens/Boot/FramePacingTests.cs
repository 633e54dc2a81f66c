namespace Curbside.Game.Tests.Screens.Boot;

public sealed class FramePacingTests
{
    [Theory]
    // frame start, now, spin seconds → whole milliseconds slept before spinning
    [InlineData(1.0167, 1.0, 0.01, 6)]      // the component's own 10 ms
    [InlineData(1.0167, 1.0, 0.001, 15)]    // the desktop game's spin
    [InlineData(1.0167, 1.0, 0.0, 16)]      // minimised: all sleep, rounded down (a frame at most 1 ms early)
    [InlineData(1.005, 1.0, 0.01, 0)]       // already inside the spin
    [InlineData(0.99, 1.0, 0.001, 0)]       // behind the schedule: no sleep, the frame starts at once
    public void The_pacer_sleeps_up_to_its_spin_before_the_frame(double frameStart, double now, double spin, int sleptMs)
    {
        Assert.Equal(sleptMs, MngFrameRate.SleepMilliseconds(frameStart, now, spin));
    }
}
