using Tidebolt.Engine.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>
/// How a Windows button message becomes a press or release: its position and its moment. The window procedure itself
/// runs only on Windows (checked by hand under Wine: ten quick clicks on the menu started ten runs).
/// </summary>
public sealed class Win32ButtonHookTests
{
    [Theory]
    [InlineData(0x0000_0000, 0, 0)]
    [InlineData(0x01E0_010E, 270, 480)]
    // A release outside the window while the press holds the mouse: left of and above it is negative.
    [InlineData(0xFFFF_FFF6, -10, -1)]
    [InlineData(0x7FFF_8000, -32768, 32767)]
    public void A_message_position_is_its_two_signed_words(long lParam, int x, int y)
    {
        Assert.Equal((x, y), Win32ButtonHook.Position((nint)lParam));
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
        Assert.Equal(seconds, Win32ButtonHook.Age(messageTime, now), 9);
    }
}
