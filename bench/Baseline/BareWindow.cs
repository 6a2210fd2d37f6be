using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidebolt.Desktop;
using Tidebolt.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Tidebolt.Bench.Baseline;

/// <summary>
/// A bare raylib loop: the game's window flags and pacing (vertical sync hint, target rate the display's refresh rate
/// or 60), then each frame a clear and one textured rectangle over the whole window, as the game's view covers it.
/// </summary>
public static class BareWindow
{
    private const int DEFAULT_FRAME_RATE = 60;

    public static int Run(WindowRun run)
    {
        using (var probe = Display.Probe())
        {
            if (probe.Problem is { } problem)
            {
                Console.Error.WriteLine($"Baseline: {problem}");
                return 3;
            }
            // The probe's connection is let go once the window holds its own, as the game does.
            SetTraceLogLevel(TraceLogLevel.Error);
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            InitWindow(run.Width, run.Height, "Baseline");
        }
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("Baseline: the window could not be opened (no usable display or OpenGL driver)");
            return 3;
        }
        var refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(refresh > 0 ? refresh : DEFAULT_FRAME_RATE);
        var image = GenImageChecked(run.Width, run.Height, 60, 60, Color.SkyBlue, Color.DarkBlue);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        var stats = new FrameStats();
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var clock = Stopwatch.StartNew();
        while (!WindowShouldClose() && clock.Elapsed.TotalSeconds < run.Seconds)
        {
            BeginDrawing();
            ClearBackground(Color.Black);
            DrawTexturePro(texture, source, new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, Color.White);
            EndDrawing();
            stats.AfterFrame(1);
        }
        UnloadTexture(texture);
        CloseWindow();
        if (run.StatsFile is not null)
        {
            try
            {
                File.WriteAllText(run.StatsFile, stats.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Baseline: cannot write {run.StatsFile}: {e.Message}");
                return 2;
            }
        }
        return 0;
    }
}
