using System.Numerics;
using Curbside.Engine;
using Curbside.Game.CrossAd;

namespace Curbside.Game.Tests.HouseAds;

public sealed class OpenAdLayoutTests
{
    [Theory]
    // The creative's top above the room it has: shrunk by room / top, its backdrop in height only.
    [InlineData(800f, 600f, 0.75f)]
    // Below the room, or a zero height (no ratio to take): left as built.
    [InlineData(500f, 600f, 1f)]
    [InlineData(0f, -100f, 1f)]
    [InlineData(0f, 0f, 1f)]
    public void The_creative_is_fitted_under_the_top_once_before_the_first_frame(float topVideo, float topAd, float scale)
    {
        using var world = new World(1);
        var open = CrossArt.Open("OpenAd test", new GameObject("CrossAd").transform);
        open.topVideo.anchoredPosition = new Vector2(0, topVideo);
        open.topAd.anchoredPosition = new Vector2(0, topAd);
        world.Step(1f / 60f);
        Assert.Equal(new Vector3(scale, scale, 1f), open.proGif.transform.localScale);
        Assert.Equal(new Vector3(1f, scale, 1f), open.bg.localScale);
        // The icon sits on its marker in the offer card.
        var marker = open.posAd.GetWorldCenterOnScreen();
        var icon = open.iconAd.GetWorldCenterOnScreen();
        Assert.Equal(marker.X, icon.X, 2);
        Assert.Equal(marker.Y, icon.Y, 2);
    }
}
