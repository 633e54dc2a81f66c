/*
 * Opens dashboard pages for the tests, waits until they are drawn, and turns cells into numbers or
 * expected values into the page's en-US text.
 */
using System.Globalization;
using Microsoft.Playwright;

namespace Curbside.Dashboard.Tests;

/// <summary>
/// xUnit creates one Browser for all classes naming this collection and runs those classes one
/// after another.
/// </summary>
[CollectionDefinition("browser")]
public sealed class BrowserCollection : ICollectionFixture<Browser>;

/// <summary>Reading the page: waiting for a page to be drawn and taking figures out of its cells.</summary>
static class Pages
{
    public static async Task<IPage> Open(Browser browser, Studio studio, string name, string locale = "en-US")
    {
        var page = await browser.NewPage(locale);
        await page.GotoAsync(studio.Url(name));
        await Drawn(page, name);
        return page;
    }

    public static async Task Drawn(IPage page, string name)
    {
        await page.WaitForSelectorAsync($"body[data-ready='{name}']", new PageWaitForSelectorOptions { Timeout = 20_000 });
        // A page can report itself ready and still show an error, so both are checked.
        Assert.Equal(0, await page.Locator("#page-error").CountAsync());
    }

    public static Task<string> Text(IPage page, string selector) => page.Locator(selector).First.InnerTextAsync();

    /// <summary>A whole number as en-US writes it ("1,234").</summary>
    public static async Task<long> Number(IPage page, string selector) =>
        long.Parse((await Text(page, selector)).Replace(",", ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a share, not a percentage: 0.1234 gives "12.3%".
    /// </summary>
    public static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    public static string Decimal(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
