namespace Curbside.Engine.Hosting;

/// <summary>Waits out the rest of a frame. The game's frame-rate manager installs its own.</summary>
public interface IFramePacer
{
    void WaitForNextFrame();
}
