using System.Numerics;
using Tidebolt.Engine.Inputs;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// A stick as arrow keys: pushed past <see cref="WindowInput.STICK_PUSH"/> along its stronger axis it presses that
/// arrow once; it presses again only after coming back under <see cref="WindowInput.STICK_REST"/>.
/// </summary>
internal struct StickArrows
{
    private bool pushed;

    /// <summary>The arrow the stick presses now, if any; y grows downward, as raylib reports it.</summary>
    public Key? Push(Vector2 stick)
    {
        var strength = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (pushed)
        {
            pushed = strength >= WindowInput.STICK_REST;
            return null;
        }
        if (strength < WindowInput.STICK_PUSH)
        {
            return null;
        }
        pushed = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X > 0f ? Key.Right : Key.Left
            : stick.Y > 0f ? Key.Down : Key.Up;
    }
}
