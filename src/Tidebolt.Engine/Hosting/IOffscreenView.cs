namespace Tidebolt.Engine.Hosting;

/// <summary>
/// A view drawn off the screen and read back as pixels, for pictures of the game made apart from its window (a
/// clip's frames). As a platform it is a host's view of the picture's size less the bars that keep the view's shape;
/// its pictures and fonts are the window's. Its frames are its caller's: it never begins or ends one itself, and it
/// takes no input.
/// </summary>
public interface IOffscreenView : IPlatform
{
    /// <summary>The picture's size in pixels, bars included.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Starts a picture: the bars black, what is drawn from now on goes into it.</summary>
    void Begin();

    /// <summary>
    /// Ends the picture and reads it into <paramref name="rgba"/>, 4 bytes a pixel, the top row first. False when
    /// something it drew had not arrived yet (a picture still being decoded drew as nothing, a font's text in the
    /// stand-in): the picture is then to be drawn again after <see cref="Settle"/>.
    /// </summary>
    bool End(Span<byte> rgba);

    /// <summary>Gives the pictures and fonts on their way a moment to arrive, and takes in those that have.</summary>
    void Settle();
}
