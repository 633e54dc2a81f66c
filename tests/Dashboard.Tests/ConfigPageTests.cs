/*
 * Drives the configuration page in a real browser and checks each result twice where it matters,
 * in the page and in remote-config.json in the studio's directory. A test opens the page with
 * Pages.Open, changes the text through Edit, waits for the page's verdict or problem list,
 * publishes, and then reads the version table or the file. The browser is shared with the other
 * classes of the collection, while the studio belongs to one test. Game goes furthest: it starts
 * the game as a process of its own, so a published value is followed into a launch.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Playwright;

namespace Curbside.Dashboard.Tests;

/// <summary>The remote-configuration page: checked by the game's readers, published with a note, compared, rolled back, read by the next launch.</summary>
[Collection("browser")]
public sealed class ConfigPageTests(Browser browser) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own studio. The
    /// version numbers asserted below depend on a history that starts empty.
    /// </summary>
    readonly Studio studio = new();
    string LiveFile => Path.Combine(studio.dir, "remote-config.json");

    static async Task Edit(IPage page, Func<string, string> change)
    {
        string text = await page.InputValueAsync("#config-text");
        string edited = change(text);
        // Replace returns the text as it was when it finds nothing. Without this check a change in
        // the sample file's spacing would let a test go on with no edit made.
        Assert.NotEqual(text, edited);
        await page.FillAsync("#config-text", edited);
    }

    /// <summary>
    /// Runs three broken edits through the page, then posts one of them straight to the server,
    /// because the disabled button protects nothing against a request made without the page.
    /// </summary>
    [BrowserFact]
    public async Task AMalformedEditIsRefusedAtItsLineByThePageAndByTheServer()
    {
        var page = await Pages.Open(browser, studio, "config");
        string before = File.ReadAllText(LiveFile);
        var lines = before.Split('\n').ToList();
        int capping = lines.FindIndex(l => l.Contains("\"capping_inter\"")) + 1;
        int banner = lines.FindIndex(l => l.Contains("\"banner_ads_new\"")) + 1;

        // Each case pairs an edit with the line that must be blamed: a string where a number
        // belongs, an object where a list belongs, and broken JSON. In the second, [..^1] cuts the
        // opening bracket off the key, an object takes its place, and the old list moves under
        // "was_banner", so the text still parses and only the type is wrong.
        foreach (var (edit, line) in new (Func<string, string>, int)[]
        {
            (t => t.Replace("\"capping_inter\": 30", "\"capping_inter\": \"soon\""), capping),
            (t => t.Replace("\"banner_ads_new\": [", "\"banner_ads_new\": ["[..^1] + "{\"id\": 1},\n  \"was_banner\": ["), banner),
            // A comma lost at the end of the capping line: JSON stops on the next line.
            (t => t.Replace("\"capping_inter\": 30,", "\"capping_inter\": 30"), capping + 1),
        })
        {
            // Going back to the good text and waiting for its verdict clears the last case's
            // problems, which the wait for li.err below could otherwise take for the new ones.
            await page.FillAsync("#config-text", before);
            await page.WaitForSelectorAsync("#config-verdict.ok");
            await Edit(page, edit);
            await page.WaitForSelectorAsync("#config-problems li.err");
            Assert.Equal(line.ToString(System.Globalization.CultureInfo.InvariantCulture), await page.Locator("#config-problems li.err").First.GetAttributeAsync("data-line"));
            // nth-child also counts from 1, so the line number serves unchanged, provided the
            // gutter has one div per line.
            Assert.Equal(1, await page.Locator($"#page .gutter div:nth-child({line}).bad").CountAsync());
            Assert.True(await page.IsDisabledAsync("#config-publish"));
        }

        // The server refuses it too, whoever sends it, and names the line.
        var answer = await page.APIRequest.PostAsync(studio.backend.address + "/api/config/publish", new APIRequestContextOptions
        {
            DataObject = new { text = before.Replace("\"capping_inter\": 30", "\"capping_inter\": \"soon\""), note = "sneaked in" },
        });
        Assert.Equal(422, answer.Status);
        using var body = JsonDocument.Parse(await answer.TextAsync());
        // The list can carry entries that are not errors, so the first one with isError set is the
        // one compared.
        Assert.Equal(capping, body.RootElement.GetProperty("problems").EnumerateArray().First(p => p.GetProperty("isError").GetBoolean()).GetProperty("line").GetInt32());
        Assert.Equal(before, File.ReadAllText(LiveFile));
        // A refused publish must leave no trace: the live file is unchanged, and not even the
        // first version has been stored.
        Assert.False(Directory.Exists(Path.Combine(studio.dir, "config-versions")));
    }

    [BrowserFact]
    public async Task APublishedEditIsWhatTheNextLaunchOfTheGameApplies()
    {
        var page = await Pages.Open(browser, studio, "config");
        await Edit(page, t => t.Replace("\"capping_inter\": 30", "\"capping_inter\": 45"));
        await page.WaitForSelectorAsync("#config-verdict.ok");
        await page.FillAsync("#config-note", "a longer gap between interstitials");
        await page.ClickAsync("#config-publish");
        await page.WaitForSelectorAsync("#config-message.ok");
        // The file as it stood before the first publish is kept as the first version, so there is always a way back.
        Assert.Contains("written outside the dashboard", await Pages.Text(page, "tr[data-version='1'] td[data-col='note']"));
        Assert.Contains("a longer gap between interstitials", await Pages.Text(page, "tr[data-version='2'] td[data-col='note']"));
        Assert.Contains("\"capping_inter\": 45", File.ReadAllText(LiveFile));

        // The game is given only the backend's address and a new data directory, so no earlier
        // run's saved data can supply the 45.
        var run = Game(studio.backend.address);
        // The game's output is the assertion's message, so a failed launch shows its log in the
        // test report.
        Assert.True(run.exitCode == 0, run.output);
        Assert.Contains("Remote configuration applied: capping 45 s, ads on", run.output);
    }

    /// <summary>
    /// The numbers run through the whole test: 1 is the file as found (30), 2 is 45, 3 is 60, 4 is
    /// the rollback to 45, 5 is the hand edit (50) and 6 is the last publish (55).
    /// </summary>
    [BrowserFact]
    public async Task VersionsAreKeptComparedAndRolledBackAndAHandEditIsNotLost()
    {
        var page = await Pages.Open(browser, studio, "config");
        foreach (var (from, to, note) in new[] { ("30", "45", "first"), ("45", "60", "second") })
        {
            await Edit(page, t => t.Replace($"\"capping_inter\": {from}", $"\"capping_inter\": {to}"));
            await page.WaitForSelectorAsync("#config-verdict.ok");
            await page.FillAsync("#config-note", note);
            await page.ClickAsync("#config-publish");
            // Waiting for the new row makes sure the first publish is finished before the second
            // edit starts from its text.
            await page.WaitForSelectorAsync($"tr[data-version='{(note == "first" ? 2 : 3)}']");
        }
        await page.SelectOptionAsync("#diff-a", "2");
        await page.SelectOptionAsync("#diff-b", "3");
        await page.ClickAsync("#diff-show");
        await page.WaitForSelectorAsync("#config-diff pre");
        // Only removed and added lines are collected, and runs of white space become one space, so
        // indentation cannot decide the comparison.
        Assert.Equal(["- \"capping_inter\": 45,", "+ \"capping_inter\": 60,"],
            (await page.Locator("#config-diff pre span.del, #config-diff pre span.add").AllInnerTextsAsync()).Select(s => System.Text.RegularExpressions.Regex.Replace(s, @"\s+", " ").Trim()).ToArray());

        // A rollback adds version 4 with the text of version 2; version 3 stays in the history.
        await page.ClickAsync("button[data-rollback='2']");
        await page.WaitForSelectorAsync("tr[data-version='4']");
        Assert.Contains("\"capping_inter\": 45", File.ReadAllText(LiveFile));
        Assert.Contains("roll back to v2", await Pages.Text(page, "tr[data-version='4'] td[data-col='note']"));
        Assert.Contains("(live)", await Pages.Text(page, "tr[data-version='4'] td[data-col='version']"));

        // Someone edits the file by hand; the next publish keeps that text as a version of its own before replacing it.
        string byHand = File.ReadAllText(LiveFile).Replace("\"capping_inter\": 45", "\"capping_inter\": 50");
        // This write goes past the backend. The reload then brings the new text into the box,
        // where the next Edit has to find 50.
        File.WriteAllText(LiveFile, byHand);
        await page.ReloadAsync();
        await Pages.Drawn(page, "config");
        Assert.Contains("not published from here", await Pages.Text(page, "#config-live"));
        await Edit(page, t => t.Replace("\"capping_inter\": 50", "\"capping_inter\": 55"));
        await page.WaitForSelectorAsync("#config-verdict.ok");
        await page.ClickAsync("#config-publish");
        // One publish takes two numbers here, 5 for the text found on disk and 6 for the edit, so
        // the row to wait for is 6.
        await page.WaitForSelectorAsync("tr[data-version='6']");
        var kept = await page.APIRequest.GetAsync(studio.backend.address + "/api/config/versions/5");
        using var v5 = JsonDocument.Parse(await kept.TextAsync());
        Assert.Equal(byHand, v5.RootElement.GetProperty("text").GetString());
    }

    /// <summary>
    /// Tries the server with no token, then the page with a wrong one, then with the right one,
    /// which must open the page and let it publish.
    /// </summary>
    [BrowserFact]
    public async Task BehindItsAccessTokenTheServerShowsAndChangesNothingUntilThePageGivesIt()
    {
        const string token = "a-long-studio-access-token";
        using var guarded = new Studio(token);
        // Pages.Open would wait for the drawn configuration page, but the token form is what must
        // come first here.
        var page = await browser.NewPage();
        await page.GotoAsync(guarded.Url("config"));
        await page.WaitForSelectorAsync("#token-needed");
        var sneaked = await page.APIRequest.PostAsync(guarded.backend.address + "/api/config/publish",
            new APIRequestContextOptions { DataObject = new { text = "{\"show_ads\": false}", note = "no token" } });
        Assert.Equal(401, sneaked.Status);
        Assert.False(Directory.Exists(Path.Combine(guarded.dir, "config-versions")));

        await page.FillAsync("#token", "not-the-token-at-all");
        await page.ClickAsync("#token-use");
        // The form is drawn again, now saying the token was refused (the first form stands until then).
        await page.WaitForFunctionAsync("() => document.querySelector('#page').innerText.includes('refused')");
        Assert.Equal(1, await page.Locator("#token-needed").CountAsync());
        await page.FillAsync("#token", token);
        await page.ClickAsync("#token-use");
        await page.WaitForSelectorAsync("#config-text");
        await Pages.Drawn(page, "config");
        await Edit(page, t => t.Replace("\"capping_inter\": 30", "\"capping_inter\": 40"));
        await page.WaitForSelectorAsync("#config-verdict.ok");
        await page.ClickAsync("#config-publish");
        await page.WaitForSelectorAsync("#config-message.ok");
        Assert.Contains("\"capping_inter\": 40", File.ReadAllText(Path.Combine(guarded.dir, "remote-config.json")));
    }

    /// <summary>A headless launch of the game pointed at the studio's backend.</summary>
    static (int exitCode, string output) Game(string address)
    {
        // The random part keeps launches from sharing a data directory.
        string data = Path.Combine(Path.GetTempPath(), "curbside-dashboard-game-" + Guid.NewGuid().ToString("N")[..8]);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Curbside.dll"), "--headless", "--frames", "600", "--data-dir", data }) psi.ArgumentList.Add(a);
        // In .NET configuration a double underscore in a variable's name separates section and
        // key, giving RemoteConfig:Address.
        psi.Environment["CURBSIDE_RemoteConfig__Address"] = address;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If nobody emptied them, a full pipe would
        // block the game and it would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop within 120 s");
        }
        // Clearing up is not part of the test. DirectoryNotFoundException is an IOException too,
        // so a launch that never made the directory passes here as well.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (p.ExitCode, output.Result + error.Result);
    }

    public void Dispose() => studio.Dispose();
}
