namespace Tidebolt.Leaderboard.Web;

/// <summary>
/// The game's font and title art, copied beside the service by the build and served from memory, so the page looks
/// like the game without loading anything from elsewhere. A missing file is logged once and answered 404: the page
/// then falls back to the system's font and the title's text.
/// </summary>
public static class PageAssets
{
    public const string FONT_PATH = "/assets/RussoOne.ttf";
    public const string TITLE_PATH = "/assets/logo.png";

    /// <summary>The files change only with the service, so browsers may keep them a day.</summary>
    private const string CACHING = "public, max-age=86400";

    public static void Map(IEndpointRouteBuilder app)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(PageAssets).FullName!);
        Serve(app, FONT_PATH, "font/ttf", log);
        Serve(app, TITLE_PATH, "image/png", log);
    }

    private static void Serve(IEndpointRouteBuilder app, string path, string contentType, ILogger log)
    {
        var file = Path.Combine(AppContext.BaseDirectory, path.TrimStart('/'));
        byte[]? bytes = null;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The page's {File} cannot be read ({Reason}): the page goes without it", file, e.Message);
        }
        app.MapGet(path, (HttpResponse response) =>
        {
            if (bytes is null)
            {
                return Results.NotFound();
            }
            response.Headers.CacheControl = CACHING;
            response.Headers.XContentTypeOptions = "nosniff";
            return Results.Bytes(bytes, contentType);
        });
    }
}
