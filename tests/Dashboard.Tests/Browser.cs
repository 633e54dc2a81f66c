using Microsoft.Playwright;

namespace Curbside.Dashboard.Tests;

/// <summary>
/// Debian's Chromium driven by Playwright, launched by its executable path: Playwright's own browser download
/// is never used. One browser for the whole run; each test takes a fresh context (its own locale, no shared storage).
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    /// <summary>Where Chromium is looked for; CURBSIDE_CHROMIUM overrides.</summary>
    public static readonly string? executable = Find();

    /// <summary>Why browser tests cannot run here, or null when they can.</summary>
    public static string? missing => executable == null
        ? "Chromium is not installed (apt-get install -y chromium; or set CURBSIDE_CHROMIUM to its executable)"
        : null;

    static string? Find()
    {
        var candidates = new[] { Environment.GetEnvironmentVariable("CURBSIDE_CHROMIUM"), "/usr/bin/chromium", "/usr/lib/chromium/chromium" };
        return candidates.FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));
    }

    IPlaywright? playwright;
    IBrowser? browser;

    public async Task InitializeAsync()
    {
        if (executable == null) return;
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            // No sandbox as root (CI); the rest keeps the browser from calling home.
            Args = ["--no-sandbox", "--disable-background-networking", "--disable-component-update", "--disable-sync",
                "--no-first-run", "--disable-default-apps", "--disable-domain-reliability", "--metrics-recording-only",
                "--no-pings", "--dns-prefetch-disable", "--disable-client-side-phishing-detection", "--disable-features=Translate,OptimizationHints,MediaRouter,AutofillServerCommunication",
            "--disable-extensions", "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE 127.0.0.1"],
        });
    }

    public async Task<IPage> NewPage(string locale = "en-US", string timezone = "UTC")
    {
        var context = await browser!.NewContextAsync(new BrowserNewContextOptions
        {
            Locale = locale,
            TimezoneId = timezone,
            ViewportSize = new ViewportSize { Width = 1440, Height = 900 },
        });
        return await context.NewPageAsync();
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        playwright?.Dispose();
    }
}

/// <summary>A test that needs the browser: skipped, with the reason, where Chromium is missing.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.missing is { } reason) Skip = reason;
    }
}
