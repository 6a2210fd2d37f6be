namespace Tidebolt.Clips;

/// <summary>Takes a clip's frames in order and makes them a file of one kind.</summary>
public interface IClipWriter : IDisposable
{
    /// <summary>One frame, RGBA with 4 bytes a pixel and the top row first, shown for <paramref name="hundredths"/> of a second.</summary>
    void Add(ReadOnlySpan<byte> rgba, int hundredths);

    /// <summary>Ends the clip: everything is written once this returns.</summary>
    void Finish();
}
