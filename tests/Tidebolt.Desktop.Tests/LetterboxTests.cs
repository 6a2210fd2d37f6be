/*
 * Covers how the window places the game's 9:16 view, how window pixels map into it, and how the
 * display check explains that no window can open. Letterbox.Fit gives the view's rectangle, which
 * Letterbox.ToView then uses to translate a point. Display.Problem gets its environment and its
 * probe as functions, so no real display is needed.
 */
using System.Numerics;
using Tidebolt.Engine.Raylib;

namespace Tidebolt.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// For 800 × 600 the height limits: 600 × 9 / 16 = 337.5 rounds to 338, and (800 - 338) / 2
    /// leaves 231 at the left.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 600, 231, 0, 338, 600)]
    [InlineData(1080, 1000, 258, 0, 563, 1000)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(9, 16, 0, 0, 9, 16)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_view_is_the_largest_centred_portrait_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal((x, y, vw, vh), Letterbox.Fit(w, h, 9, 16));
    }

    /// <summary>
    /// The view covers columns 231 to 568, so 230 and 569 are the nearest bar pixels on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(231, 0, true, 0, 0)]
    [InlineData(400, 300, true, 169, 300)]
    [InlineData(568, 599, true, 337, 599)]
    [InlineData(230, 300, false, 0, 0)]
    [InlineData(569, 300, false, 0, 0)]
    public void Window_pixels_map_into_the_view_and_the_bars_reach_nothing(float wx, float wy, bool inside, float vx, float vy)
    {
        var onView = Letterbox.ToView(Letterbox.Fit(800, 600, 9, 16), new Vector2(wx, wy), out var p);
        Assert.Equal(inside, onView);
        if (inside)
        {
            Assert.Equal(new Vector2(vx, vy), p);
        }
    }

    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "", true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":5", null, true, "cannot be reached")]
    [InlineData(":0", null, true, null)]
    [InlineData(null, "wayland-0", true, null)]
    [InlineData(null, null, false, null)]
    public void The_display_check_names_why_no_window_can_open(string? x, string? wayland, bool unixDesktop, string? problem)
    {
        string? Env(string name) => name == "DISPLAY" ? x : name == "WAYLAND_DISPLAY" ? wayland : null;
        // Only display :0 answers here; the message for others carries the text the :5 row looks
        // for.
        string? Probe(string display) => display == ":0" ? null : $"no display: the X server of DISPLAY={display} cannot be reached";
        var result = Display.Problem(Env, unixDesktop, Probe);
        if (problem is null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.Contains(problem, result);
        }
    }
}
