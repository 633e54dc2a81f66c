using Microsoft.Playwright;

// Opens every page of a running dashboard in Debian's Chromium and saves one picture of each:
//   DashboardScreens URL OUT_DIR [CHROMIUM]
// Playwright drives the installed browser by its path; its own browser download is never used.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: DashboardScreens URL OUT_DIR [CHROMIUM]");
    return 2;
}
string url = args[0].TrimEnd('/'), output = args[1];
string chromium = args.Length > 2 ? args[2] : "/usr/bin/chromium";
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
    Args = ["--no-sandbox", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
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
    await page.GotoAsync($"{url}/#{name}");
    await page.WaitForSelectorAsync($"body[data-ready='{name}']", new PageWaitForSelectorOptions { Timeout = 30_000 });
    if (name == "config")
    {
        // Show the check at work: one edit that the game would refuse, with its line marked.
        await page.FillAsync("#config-text", (await page.InputValueAsync("#config-text")).Replace("\"capping_inter\": 30", "\"capping_inter\": \"often\""));
        await page.WaitForSelectorAsync("#config-problems li.err");
        if (await page.Locator("#diff-show").CountAsync() > 0) await page.ClickAsync("#diff-show");
    }
    if (name == "cross") await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
    if (await page.Locator("#page-error").CountAsync() > 0)
    {
        Console.Error.WriteLine($"{name}: {await page.InnerTextAsync("#page-error")}");
        failures++;
    }
    string file = Path.Combine(output, $"dashboard-{name}.png");
    await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
    Console.WriteLine(file);
}
return failures == 0 ? 0 : 1;
