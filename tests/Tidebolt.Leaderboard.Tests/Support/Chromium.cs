using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>Runs only where Debian's chromium (or another chromium) is on PATH; skipped elsewhere.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Path is null)
        {
            Skip = "needs chromium on PATH (apt-get install chromium)";
        }
    }
}

/// <summary>What a browser made of a page at one viewport width: its DOM, how wide it laid out, and a screenshot.</summary>
/// <summary>
/// What a browser made of a page at one viewport width: its DOM, how wide it laid out, whether the game's font and
/// title picture came, and a screenshot.
/// </summary>
public sealed record PageView(string Dom, int ScrollWidth, int ViewportWidth, bool FontLoaded, int TitleWidth, byte[] Png);

/// <summary>
/// Headless chromium driven over its DevTools protocol: it loads a page at a viewport of a given width, as a phone or
/// a desktop would, and tells what it laid out. Its profile folder is removed afterwards.
/// </summary>
public sealed partial class Chromium : IAsyncDisposable
{
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .SelectMany(dir => new[] { "chromium", "chromium-browser" }.Select(name => System.IO.Path.Combine(dir, name)))
        .FirstOrDefault(File.Exists);

    /// <summary>Where the tests keep the screenshots they take, when this variable names a folder; otherwise they are not kept.</summary>
    public const string SHOTS_VARIABLE = "TIDEBOLT_PAGE_SHOTS";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    private int nextId;

    private Chromium(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    public static async Task<Chromium> StartAsync()
    {
        var profile = TempDir.Create("tidebolt-chromium");
        var info = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args =
        [
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--hide-scrollbars", $"--user-data-dir={profile}", "--remote-debugging-port=0", "about:blank",
        ];
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // Chromium will not start as root with its sandbox; players never run it as root.
        if (geteuid() == 0)
        {
            info.ArgumentList.Add("--no-sandbox");
        }
        var process = Process.Start(info)!;
        var browser = new Chromium(process, profile);
        try
        {
            _ = process.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(Limit);
            Uri? endpoint = null;
            while (endpoint is null && await process.StandardError.ReadLineAsync(limit.Token) is { } line)
            {
                if (DevTools().Match(line) is { Success: true } m)
                {
                    endpoint = new Uri(m.Groups[1].Value);
                }
            }
            Assert.True(endpoint is not null, "chromium did not say where its DevTools listen");
            _ = process.StandardError.ReadToEndAsync();
            await browser.socket.ConnectAsync(endpoint, limit.Token);
            return browser;
        }
        catch
        {
            // A browser that did not come up still goes, with its profile.
            await browser.DisposeAsync();
            throw;
        }
    }

    /// <summary>Loads <paramref name="page"/> in a new tab whose viewport is <paramref name="width"/> pixels wide, as a phone's when narrow.</summary>
    public async Task<PageView> ViewAsync(Uri page, int width, int height)
    {
        var target = await CallAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, null);
        var attached = await CallAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target["targetId"]!.GetValue<string>(), ["flatten"] = true }, null);
        var session = attached["sessionId"]!.GetValue<string>();
        await CallAsync("Page.enable", [], session);
        await CallAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width,
            ["height"] = height,
            ["deviceScaleFactor"] = 1,
            ["mobile"] = width < 600,
        }, session);
        await CallAsync("Page.navigate", new JsonObject { ["url"] = page.ToString() }, session);
        await EventAsync("Page.loadEventFired", session);
        // Layout only; the page itself runs no script.
        await EvaluateAsync("document.fonts.ready.then(() => 'ready')", session, awaitPromise: true);
        var facts = JsonSerializer.Deserialize<int[]>(await EvaluateAsync(
            """
            JSON.stringify([document.documentElement.scrollWidth, window.innerWidth,
                [...document.fonts].some(f => f.family.includes('Russo One') && f.status === 'loaded') ? 1 : 0,
                document.images.length ? document.images[0].naturalWidth : 0])
            """, session))!;
        var dom = await EvaluateAsync("document.documentElement.outerHTML", session);
        var shot = await CallAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true }, session);
        return new PageView(dom, facts[0], facts[1], facts[2] == 1, facts[3], Convert.FromBase64String(shot["data"]!.GetValue<string>()));
    }

    /// <summary>Keeps a screenshot where <see cref="SHOTS_VARIABLE"/> says, if it says.</summary>
    public static void Keep(PageView view, string name)
    {
        if (Environment.GetEnvironmentVariable(SHOTS_VARIABLE) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(System.IO.Path.Combine(folder, name), view.Png);
        }
    }

    private async Task<string> EvaluateAsync(string expression, string session, bool awaitPromise = false)
    {
        var result = await CallAsync("Runtime.evaluate",
            new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = awaitPromise }, session);
        return result["result"]!["value"]!.GetValue<string>();
    }

    private async Task<JsonNode> CallAsync(string method, JsonObject parameters, string? session)
    {
        var id = ++nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        if (session is not null)
        {
            message["sessionId"] = session;
        }
        await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        while (true)
        {
            var answer = await ReceiveAsync();
            if (answer["id"]?.GetValue<int>() == id)
            {
                Assert.True(answer["error"] is null, $"{method}: {answer["error"]}");
                return answer["result"]!;
            }
        }
    }

    private async Task EventAsync(string method, string session)
    {
        while (true)
        {
            var message = await ReceiveAsync();
            if (message["method"]?.GetValue<string>() == method && message["sessionId"]?.GetValue<string>() == session)
            {
                return;
            }
        }
    }

    private async Task<JsonNode> ReceiveAsync()
    {
        using var limit = new CancellationTokenSource(Limit);
        using var text = new MemoryStream();
        var buffer = new byte[64 * 1024];
        WebSocketReceiveResult part;
        do
        {
            part = await socket.ReceiveAsync(buffer, limit.Token);
            text.Write(buffer, 0, part.Count);
        }
        while (!part.EndOfMessage);
        return JsonNode.Parse(text.ToArray())!;
    }

    public async ValueTask DisposeAsync()
    {
        // Asked to close, the browser removes its own files from the temporary folder; a killed one leaves them.
        if (socket.State == WebSocketState.Open)
        {
            var close = new JsonObject { ["id"] = ++nextId, ["method"] = "Browser.close" };
            await socket.SendAsync(Encoding.UTF8.GetBytes(close.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        socket.Dispose();
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        TempDir.Delete(profile);
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    [GeneratedRegex(@"DevTools listening on (ws://\S+)")]
    private static partial Regex DevTools();
}
