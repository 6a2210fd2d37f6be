/*
 * Checks that DurableFile.Write leaves the full content, the requested Unix mode and no temporary
 * file behind.
 */
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Tests;

public sealed class DurableFileTests : IDisposable
{
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string dir = TempDir.Create("tidebolt-durable");

    public void Dispose() => TempDir.Delete(dir);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileWrittenForItsOwnerAloneHasThatModeEvenOverATemporaryFileACrashLeft(bool staleTemporary)
    {
        // Unix file modes don't exist on Windows, so both cases pass there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var file = Path.Combine(dir, "secret.json");
        if (staleTemporary)
        {
            File.WriteAllText(file + ".tmp", "half of an older secr");
            // Group and others may read this leftover, so a write that reused it without resetting
            // its mode would fail the mode check below.
            File.SetUnixFileMode(file + ".tmp", OWNER_ONLY | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        Assert.Null(DurableFile.Write(file, "{\"secret\": \"s\"}"u8.ToArray(), OWNER_ONLY));

        Assert.Equal("{\"secret\": \"s\"}", File.ReadAllText(file));
        Assert.Equal(OWNER_ONLY, File.GetUnixFileMode(file));
        Assert.False(File.Exists(file + ".tmp"));
    }
}
