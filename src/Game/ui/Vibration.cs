namespace Curbside.Game;

/// <summary>Makes the device vibrate, through the platform's vibration service.</summary>
public static class Vibration
{
    public static void Vibrate(long milliseconds) =>
        Engine.Platform.Platform.current.Vibrate((int)Math.Clamp(milliseconds, 0, int.MaxValue));
}
