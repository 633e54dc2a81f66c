namespace Curbside.Dashboard.Tests;

/// <summary>The cross-promotion page: each creative's media shown and playable, a missing or broken one flagged.</summary>
[Collection("browser")]
public sealed class CrossPageTests(Browser browser) : IDisposable
{
    readonly Studio studio = new();

    [BrowserFact]
    public async Task EveryCreativeIsShownAndAMissingOrUndecodableFileIsFlagged()
    {
        string media = Path.Combine(studio.dir, "crossad", "media");
        File.Delete(Path.Combine(media, "taxirank_icon.png"));
        var gif = File.ReadAllBytes(Path.Combine(media, "trainsort_banner.gif"));
        for (int i = 16; i < gif.Length; i++) gif[i] = (byte)(i * 151 + 17);
        File.WriteAllBytes(Path.Combine(media, "trainsort_banner.gif"), gif);

        var page = await Pages.Open(browser, studio, "cross");
        var flags = await page.Locator("[data-flag]").AllInnerTextsAsync();
        // The icon is shared by every creative of that game; the banner GIF by nothing else.
        int iconUses = File.ReadAllText(Path.Combine(studio.dir, "crossad", "CrossAd.json")).Split("taxirank_icon.png").Length - 1;
        Assert.True(iconUses >= 2);
        Assert.Equal(iconUses, flags.Count(f => f.StartsWith("icon: missing", StringComparison.Ordinal)));
        Assert.Single(flags, f => f.StartsWith("video: undecodable", StringComparison.Ordinal));
        Assert.Equal(iconUses + 1, flags.Count);

        // What is there plays: the pictures decode in the browser, and the jingles load with their length.
        Assert.True(await page.Locator("img").CountAsync() >= 20);
        int broken = await page.EvaluateAsync<int>("""
            async () => {
              const imgs = [...document.querySelectorAll('img')];
              await Promise.all(imgs.map(i => i.complete ? null : new Promise(r => { i.onload = i.onerror = r; i.loading = 'eager'; })));
              return imgs.filter(i => i.naturalWidth === 0).length;
            }
            """);
        // Browsers draw what they can of a damaged GIF; the game's decoder refuses it, which is why the page flags it.
        Assert.Equal(0, broken);
        double seconds = await page.EvaluateAsync<double>("""
            async () => {
              const a = document.querySelector('audio');
              a.preload = 'auto'; a.load();
              await new Promise((ok, no) => { a.onloadedmetadata = ok; a.onerror = () => no(new Error('audio does not load')); });
              return a.duration;
            }
            """);
        Assert.InRange(seconds, 1, 30);
    }

    public void Dispose() => studio.Dispose();
}
