namespace Curbside.Services.Ads;

/// <summary>
/// Draws a simulated full-screen ad and hands the player's close and click back to its session. The
/// window's presenter is <see cref="AdOverlay"/>; a later format (banners, rectangles) brings its own.
/// </summary>
public interface IAdPresenter
{
    void Present(AdSession session);
    /// <summary>Called every frame while the session is up, with the real clock, to move countdowns on.</summary>
    void Tick(AdSession session, double now);
    void Dismiss(AdSession session);
}
