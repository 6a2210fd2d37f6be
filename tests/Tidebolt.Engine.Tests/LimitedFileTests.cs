/*
 * Exercises LimitedFile on real files, folders, links, pipes and devices made in a temporary
 * folder. Read accepts only regular files, while ReadOnce also takes streams such as a pipe; both
 * refuse content past the limit with a FileRefusedException whose message gives the reason. The
 * kind and identity checks expect links to be followed to their target.
 */
using System.Text;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Tests;

/// <summary>Files read whole with a limit, and what is not a file refused without waiting on it.</summary>
public sealed class LimitedFileTests : IDisposable
{
    private readonly string dir = Temp.Dir();

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>
    /// The link cases expect the kind of the target, not of the link.
    /// </summary>
    public static TheoryData<string, FileKind> Special => new()
    {
        { "named pipe", FileKind.Pipe },
        { "link to a named pipe", FileKind.Pipe },
        { "link to /dev/zero", FileKind.Device },
        { "link to /dev/urandom", FileKind.Device },
        { "socket", FileKind.Socket },
    };

    /// <summary>Reading a pipe without a writer would wait for ever and a device would never end: both are refused at once.</summary>
    [SpecialFilesTheory]
    [MemberData(nameof(Special))]
    public void WhatIsNotAFileIsToldAndRefusedWithoutBeingRead(string kind, FileKind expected)
    {
        var path = Path.Combine(dir, "prefs.json");
        using var special = SpecialFiles.Make(path, kind);

        Assert.Equal(expected, LimitedFile.KindOf(path));
        // Read on another thread, so that a call stuck on the pipe or device fails the test after
        // ten seconds instead of hanging it.
        var read = Task.Run(() => LimitedFile.Read(path, 1024));
        Assert.True(Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))).Result == read, $"reading {kind} returned within seconds");
        // The task wraps what was thrown in an AggregateException, hence InnerException. Had the
        // read succeeded, Exception would be null and this would fail too.
        var refused = Assert.IsType<FileRefusedException>(read.Exception?.InnerException);
        Assert.Equal($"it is {LimitedFile.Describe(expected)}, not a file", refused.Message);
    }

    [Theory]
    [InlineData(0, 16, true)]
    [InlineData(16, 16, true)]
    [InlineData(17, 16, false)]
    [InlineData(70000, 65536, false)]
    public void AFileIsReadWholeUpToItsLimitAndRefusedPastIt(int size, int limit, bool read)
    {
        var path = Path.Combine(dir, "file");
        // The cast wraps after 255, so longer files repeat the same 256 bytes.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);

        if (read)
        {
            // The limit is inclusive: 16 bytes pass a limit of 16 and 17 do not. An empty file
            // gives an empty array, not a refusal.
            Assert.Equal(bytes, LimitedFile.Read(path, limit));
            Assert.Equal(bytes, LimitedFile.ReadOnce(path, limit));
            return;
        }
        var expected = $"it is larger than {LimitedFile.DescribeSize(limit)}";
        Assert.Equal(expected, Assert.Throws<FileRefusedException>(() => LimitedFile.Read(path, limit)).Message);
        Assert.Equal(expected, Assert.Throws<FileRefusedException>(() => LimitedFile.ReadOnce(path, limit)).Message);
    }

    [Fact]
    public void NothingThereIsMissingAndAFolderIsNoFile()
    {
        var missing = Path.Combine(dir, "missing");
        Assert.Equal(FileKind.Missing, LimitedFile.KindOf(missing));
        // Absence has its own exception, so a caller can tell it from a refusal.
        Assert.Throws<FileNotFoundException>(() => LimitedFile.Read(missing, 16));
        File.CreateSymbolicLink(Path.Combine(dir, "dangling"), missing);
        Assert.Equal(FileKind.Missing, LimitedFile.KindOf(Path.Combine(dir, "dangling")));
        Assert.Equal(FileKind.Folder, LimitedFile.KindOf(dir));
        Assert.Throws<FileRefusedException>(() => LimitedFile.Read(dir, 16));
        Assert.Throws<FileRefusedException>(() => LimitedFile.ReadOnce(dir, 16));
    }

    /// <summary>A stream is read once, from its start to its end, so a pipe's writer is heard whole.</summary>
    [SpecialFilesFact]
    public void APipeIsReadOnceToItsEndAndADeviceThatNeverEndsStopsAtTheLimit()
    {
        var pipe = Path.Combine(dir, "script");
        SpecialFiles.Fifo(pipe);
        // This comes to about 79 KB, more than the 64 KB a Linux pipe holds by default, so the
        // writer cannot finish until the reader has drained part of it.
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => $"{i * 0.1:0.0} key space\n"));
        // Opening a named pipe for writing blocks until a reader opens it, so the writer needs its
        // own task.
        var writer = Task.Run(() => File.WriteAllText(pipe, text));

        Assert.Equal(text, Encoding.UTF8.GetString(LimitedFile.ReadOnce(pipe, 1024 * 1024)));
        Assert.True(writer.Wait(TimeSpan.FromSeconds(10)));

        // The device never reports an end, so only the limit can stop this call.
        var endless = Assert.Throws<FileRefusedException>(() => LimitedFile.ReadOnce("/dev/zero", 100_000));
        Assert.Equal("it is larger than 100000 bytes", endless.Message);
    }

    [SpecialFilesFact]
    public void TwoNamesOfOneFileHaveOneIdentityAndAnotherFileAnother()
    {
        var a = Path.Combine(dir, "a");
        var b = Path.Combine(dir, "b");
        File.WriteAllText(a, "a");
        File.WriteAllText(b, "b");
        File.CreateSymbolicLink(Path.Combine(dir, "link"), a);
        using var open = File.OpenHandle(a);

        // Checked first because two null identities would also compare as equal below.
        Assert.NotNull(LimitedFile.IdentityOf(a));
        Assert.Equal(LimitedFile.IdentityOf(a), LimitedFile.IdentityOf(open));
        Assert.Equal(LimitedFile.IdentityOf(a), LimitedFile.IdentityOf(Path.Combine(dir, "link")));
        Assert.NotEqual(LimitedFile.IdentityOf(a), LimitedFile.IdentityOf(b));
        Assert.Null(LimitedFile.IdentityOf(Path.Combine(dir, "missing")));
    }
}
