using Tidebolt.Engine.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>
/// How a Windows message becomes a press or release (its position and its moment) or a window key chord. The window
/// procedure itself runs only on Windows (checked by hand under Wine: ten quick clicks on the menu started ten runs,
/// and a quick Alt+Enter toggled fullscreen without reaching the menu as Enter).
/// </summary>
public sealed class Win32InputHookTests
{
    [Theory]
    [InlineData(0x0000_0000, 0, 0)]
    [InlineData(0x01E0_010E, 270, 480)]
    // A release outside the window while the press holds the mouse: left of and above it is negative.
    [InlineData(0xFFFF_FFF6, -10, -1)]
    [InlineData(0x7FFF_8000, -32768, 32767)]
    public void A_message_position_is_its_two_signed_words(long lParam, int x, int y)
    {
        Assert.Equal((x, y), Win32InputHook.Position((nint)lParam));
    }

    [Theory]
    [InlineData(1000, 1000, 0.0)]
    [InlineData(1000, 1016, 0.016)]
    [InlineData(1000, 2000, 1.0)]
    // The tick wraps after 49.7 days: a message stamped just before the wrap is still 20 ms old.
    [InlineData(int.MaxValue - 9, int.MinValue + 10, 0.02)]
    [InlineData(-10, 10, 0.02)]
    // A stamp from the future, or older than a second, is not believed: the message counts as happening now.
    [InlineData(1016, 1000, 0.0)]
    [InlineData(1000, 2001, 0.0)]
    public void A_message_age_follows_the_tick_and_its_wrap(int messageTime, int now, double seconds)
    {
        Assert.Equal(seconds, Win32InputHook.Age(messageTime, now), 9);
    }

    private const uint WM_KEYDOWN = 0x0100;
    private const uint WM_SYSKEYDOWN = 0x0104;
    private const long ALT = 1L << 29;
    private const long REPEAT = 1L << 30;

    [Theory]
    [InlineData(WM_SYSKEYDOWN, 0x0D, ALT, false, true, false)]
    // Windows sends a key pressed with Alt as a system key; Enter alone is a plain key and no chord.
    [InlineData(WM_KEYDOWN, 0x0D, 0L, false, false, false)]
    [InlineData(WM_SYSKEYDOWN, 0x0D, ALT | REPEAT, false, false, false)]
    [InlineData(WM_SYSKEYDOWN, 0x51, ALT, false, false, false)]
    [InlineData(WM_KEYDOWN, 0x51, 0L, true, false, true)]
    [InlineData(WM_KEYDOWN, 0x51, 0L, false, false, false)]
    [InlineData(WM_KEYDOWN, 0x51, REPEAT, true, false, false)]
    [InlineData(WM_KEYDOWN, 0x57, 0L, true, false, false)]
    public void Only_the_first_press_of_a_window_chord_counts(uint message, int key, long lParam, bool controlDown, bool altEnter, bool controlQ)
    {
        Assert.Equal((altEnter, controlQ), Win32InputHook.Chord(message, key, (nint)lParam, controlDown));
    }
}
