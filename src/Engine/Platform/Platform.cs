namespace Curbside.Engine.Platform;

/// <summary>The platform the game runs on. The host replaces it with one that knows the data folder; tests set a <see cref="FakePlatform"/>.</summary>
public static class Platform
{
    static readonly WorldState<IPlatform> slot = new(() => new DesktopPlatform());

    public static IPlatform current { get => slot.value; set => slot.value = value; }
}
