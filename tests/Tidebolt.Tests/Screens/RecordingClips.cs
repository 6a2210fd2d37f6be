using Tidebolt.Platform;
using Tidebolt.Rules;

namespace Tidebolt.Tests.Screens;

/// <summary>A clip maker that makes nothing: it keeps what it was asked to share, and shows the status it is given.</summary>
public sealed class RecordingClips : IClipMaker
{
    public List<RunReplay> Shared { get; } = [];

    public ClipStatus? Status { get; set; }

    public bool Share(RunReplay run)
    {
        if (Status is { Making: true })
        {
            return false;
        }
        Shared.Add(run);
        Status = new ClipStatus();
        return true;
    }

    public void Dismiss() => Status = null;
}
