using System.Numerics;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;

namespace Tidebolt.Engine.Hosting;

/// <summary>Draws into the game view; all positions are view pixels, origin top-left, y down.</summary>
public interface IRenderer
{
    void Clear(Color color);

    /// <summary>A world sprite: centre, size and a clockwise screen rotation in degrees, optionally mirrored.</summary>
    void DrawSprite(Texture texture, Rect source, Vector2 centre, Vector2 size, float rotationDegrees, bool flipX, Color tint);

    /// <summary>A texture stretched over a rectangle, optionally mirrored left to right.</summary>
    void DrawTexture(Texture texture, Rect dest, Color tint, bool flipX = false);

    void PushClip(Rect rect);

    void PopClip();

    void DrawText(Font? font, string text, Rect rect, int fontSize, TextAnchor alignment, bool wordWrap, Color color);
}

/// <summary>What a host needs of the machine it runs on: a view, a clock, input, pictures and sound.</summary>
public interface IPlatform : IDisposable
{
    int ViewWidth { get; }
    int ViewHeight { get; }

    /// <summary>
    /// Width over height of the game view as the game sees it. A window's view is its fixed shape, whatever whole
    /// pixels the window gives it, so the world is the same in a window of any size.
    /// </summary>
    float ViewAspect { get; }
    bool CloseRequested { get; }

    /// <summary>Whether the player is looking at this game: a window that has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>Nothing of the game shows (a minimised window), so nothing need be drawn.</summary>
    bool IsMinimized { get; }

    /// <summary>
    /// Whatever is drawn is thrown away unseen and uncounted (a headless soak run): the world's sprites need not be
    /// placed at all. The screens' passes still run, for what they do besides drawing.
    /// </summary>
    bool DiscardsDrawing => false;

    /// <summary>Set before each frame: nothing on the screen needs smooth motion, so frames may come at a low rate.</summary>
    bool Idle { get; set; }
    IRenderer Renderer { get; }
    IAudioDevice Audio { get; }

    /// <summary>The draw calls the last frame drawn issued (see <see cref="DrawCallCounter"/>).</summary>
    int DrawCalls { get; }

    /// <summary>Collects input into the queue and returns the seconds since the previous frame began.</summary>
    double BeginFrame(InputQueue input);

    void EndFrame();

    /// <summary>
    /// A picture by file. Its size is known at once; its pixels may arrive later (a window decodes them in the
    /// background). <paramref name="pixelsNeeded"/> false asks for the size only, the pixels when it is first drawn.
    /// </summary>
    Texture? LoadTexture(string file, string name, bool pixelsNeeded = true);

    Texture CreateTexture(string name, int width, int height, Color fill);

    Font? LoadFont(string file, string name);
}
