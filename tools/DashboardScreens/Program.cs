using Microsoft.Playwright;

// Opens every page of a running dashboard in Debian's Chromium and saves one picture of each:
//   DashboardScreens URL OUT_DIR [--demo-edits] [--chromium PATH]
// With --demo-edits (only for a scratch studio folder) it publishes two configuration edits first, so the
// configuration page has versions to show and compare. Playwright drives the installed browser by its path; its
// own browser download is never used.
var rest = args.ToList();
bool demo = rest.Remove("--demo-edits");
string chromium = "/usr/bin/chromium";
int at = rest.IndexOf("--chromium");
if (at >= 0 && at + 1 < rest.Count)
{
    chromium = rest[at + 1];
    rest.RemoveRange(at, 2);
}
if (rest.Count != 2)
{
    Console.Error.WriteLine("usage: DashboardScreens URL OUT_DIR [--demo-edits] [--chromium PATH]");
    return 2;
}
string url = rest[0].TrimEnd('/'), output = rest[1];
if (!File.Exists(chromium))
{
    Console.Error.WriteLine($"No Chromium at {chromium} (apt-get install -y chromium).");
    return 1;
}
Directory.CreateDirectory(output);
using var playwright = await Playwright.CreateAsync();
await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
{
    ExecutablePath = chromium,
    Headless = true,
    Args = ["--no-sandbox", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run",
        "--no-pings", "--dns-prefetch-disable", "--disable-client-side-phishing-detection", "--disable-features=Translate,OptimizationHints,MediaRouter,AutofillServerCommunication",
            "--disable-extensions", "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE 127.0.0.1"],
});
var context = await browser.NewContextAsync(new BrowserNewContextOptions
{
    Locale = "en-GB",
    TimezoneId = "UTC",
    ViewportSize = new ViewportSize { Width = 1440, Height = 900 },
});
var page = await context.NewPageAsync();
int failures = 0;
foreach (var name in new[] { "overview", "levels", "ads", "config", "cross" })
{
    // A fresh load for each page, so the time printed is that page's load: from navigation to its figures drawn.
    await page.GotoAsync("about:blank");
    await page.GotoAsync($"{url}/#{name}");
    await page.WaitForSelectorAsync($"body[data-ready='{name}']", new PageWaitForSelectorOptions { Timeout = 30_000 });
    double drawn = await page.EvaluateAsync<double>("() => performance.now()");
    if (name == "config")
    {
        if (demo)
        {
            foreach (var (from, to, note) in new[] { ("\"capping_inter\": 30", "\"capping_inter\": 45", "A longer gap between interstitials"), ("\"show_open_ad\": true", "\"show_open_ad\": false", "No app-open ad for now") })
            {
                string text = await page.InputValueAsync("#config-text");
                await page.FillAsync("#config-text", text.Replace(from, to));
                await page.WaitForSelectorAsync("#config-verdict.ok");
                await page.FillAsync("#config-note", note);
                await page.ClickAsync("#config-publish");
                await page.WaitForSelectorAsync("#config-message.ok");
            }
            await page.ClickAsync("#diff-show");
            await page.WaitForSelectorAsync("#config-diff pre");
        }
        // Show the check at work: one edit that the game would refuse, with its line marked.
        await page.FillAsync("#config-text", System.Text.RegularExpressions.Regex.Replace(await page.InputValueAsync("#config-text"), "\"capping_inter\": \\d+", "\"capping_inter\": \"often\""));
        await page.WaitForSelectorAsync("#config-problems li.err");
        await page.ClickAsync("#config-problems li.err");
    }
    if (name == "cross") await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
    if (await page.Locator("#page-error").CountAsync() > 0)
    {
        Console.Error.WriteLine($"{name}: {await page.InnerTextAsync("#page-error")}");
        failures++;
    }
    string file = Path.Combine(output, $"dashboard-{name}.png");
    await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
    Console.WriteLine($"{file}: drawn {drawn:0} ms after navigation");
}
return failures == 0 ? 0 : 1;
