using System.Text;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Tests;

/// <summary>
/// The files of the data folder catch up together: none stays behind once the disk takes writes again. Every case
/// runs with the files written on the game's thread and by their writer thread, waited for where the test looks.
/// </summary>
public sealed class KeptFilesTests : IDisposable
{
    private readonly string dir = Temp.Dir();
    private readonly MemoryLogSink sink = new();
    private readonly Logger log = new();
    private readonly ScriptedFiles disk = new();
    private readonly Dictionary<string, byte[]> contents = [];

    private KeptFiles? current;

    public KeptFilesTests() => log.AddSink(sink);

    public void Dispose()
    {
        current?.Dispose();
        TempDir.Delete(dir);
    }

    private KeptFiles New(bool inBackground, IDataFolderKeeper? keeper = null) =>
        current = new KeptFiles(log, disk, keeper, inBackground);

    /// <summary>What the game sees once the writes asked for have ended; written at once, it sees it already.</summary>
    private void Settle() => current!.Finish();

    private KeptFile Add(KeptFiles kept, string name, bool held = false)
    {
        contents[name] = Encoding.ASCII.GetBytes($"{name} 0");
        return kept.Add(Path.Combine(dir, name), "[Test]", $"the {name}", () => contents[name], held);
    }

    private void Change(KeptFile file, string name, int version)
    {
        contents[name] = Encoding.ASCII.GetBytes($"{name} {version}");
        file.Write();
        Settle();
    }

    private string? OnDisk(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : null;

    public static TheoryData<string, bool> Recoveries => new()
    {
        { "a change of another file", false },
        { "a change of the same file", false },
        { "the frame loop's check", false },
        { "a change of another file", true },
        { "a change of the same file", true },
        { "the frame loop's check", true },
    };

    public static TheoryData<bool> BothWays => [false, true];

    /// <summary>A full disk: every file written while it lasts lands at the first chance after it, with one error and one recovery line each.</summary>
    [Theory]
    [MemberData(nameof(Recoveries))]
    public void FilesLeftBehindByAFullDiskAreAllWrittenAtTheNextChance(string recovery, bool inBackground)
    {
        var kept = New(inBackground);
        var board = Add(kept, "board");
        var replay = Add(kept, "replay");
        var progress = Add(kept, "progress");
        Change(progress, "progress", 1);

        disk.DiskFull = true;
        Change(replay, "replay", 61);
        Change(board, "board", 61);
        Change(progress, "progress", 61);
        Change(progress, "progress", 73);
        Assert.False(kept.AllOnDisk);
        Assert.Equal("progress 1", OnDisk("progress"));
        Assert.Null(OnDisk("replay"));
        Assert.Null(OnDisk("board"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        disk.DiskFull = false;
        switch (recovery)
        {
            case "a change of another file":
                Change(board, "board", 73);
                break;
            case "a change of the same file":
                Change(progress, "progress", 73);
                break;
            default:
                kept.Tick();
                Settle();
                break;
        }

        Assert.True(kept.AllOnDisk);
        Assert.Equal("progress 73", OnDisk("progress"));
        Assert.Equal("replay 61", OnDisk("replay"));
        Assert.Equal(recovery == "a change of another file" ? "board 73" : "board 61", OnDisk("board"));
        Assert.Equal(3, sink.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(3, sink.Lines.Count(l => l.Level == LogLevel.Info && l.Text.EndsWith(" again", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(BothWays))]
    public void AStatusChangeIsRaisedOnTheFirstFailureAndOnTheRecoveryOnly(bool inBackground)
    {
        var kept = New(inBackground);
        var file = Add(kept, "progress");
        var statuses = new List<bool>();
        file.OnStatusChanged += () => statuses.Add(file.OnDisk);

        disk.DiskFull = true;
        Change(file, "progress", 1);
        Change(file, "progress", 2);
        disk.DiskFull = false;
        Change(file, "progress", 3);
        Change(file, "progress", 4);

        Assert.Equal([false, true], statuses);
        Assert.Equal("progress 4", OnDisk("progress"));
    }

    [Theory]
    [MemberData(nameof(BothWays))]
    public void AGateThatRefusesKeepsTheFileBehindAndUnwritten(bool inBackground)
    {
        var kept = New(inBackground);
        string? refusal = "the file on disk is not kept aside yet";
        contents["progress"] = Encoding.ASCII.GetBytes("progress 1");
        var file = kept.Add(Path.Combine(dir, "progress"), "[Test]", "the progress", () => contents["progress"], held: true, () => refusal);

        Assert.False(file.Write());
        Assert.Null(OnDisk("progress"));
        Assert.Contains(refusal, Assert.Single(sink.Lines).Text, StringComparison.Ordinal);

        refusal = null;
        kept.CatchUp();
        Settle();
        Assert.Equal("progress 1", OnDisk("progress"));
    }

    /// <summary>
    /// A data folder removed while the game runs is made again by its keeper, and every file whose content the game
    /// holds is written anew; one the game never held stays unwritten. While the keeper cannot take the folder
    /// again, nothing is written at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothWays))]
    public void AFolderMadeAgainGetsEveryHeldFileAnewAndALostOneGetsNothing(bool inBackground)
    {
        var keeper = new ScriptedKeeper();
        var kept = New(inBackground, keeper);
        var progress = Add(kept, "progress", held: true);
        var settings = Add(kept, "settings", held: true);
        Add(kept, "replay");
        Change(progress, "progress", 5);

        Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        keeper.Next = new FolderStatus(Remade: true, null);
        kept.Tick();
        Settle();

        Assert.Equal("progress 5", OnDisk("progress"));
        Assert.Equal("settings 0", OnDisk("settings"));
        Assert.Null(OnDisk("replay"));
        Assert.True(kept.AllOnDisk);

        keeper.Next = new FolderStatus(false, "another running Tidebolt holds it");
        Change(settings, "settings", 1);
        Assert.Equal("settings 0", OnDisk("settings"));
        Assert.False(kept.AllOnDisk);
        Assert.Contains("another running Tidebolt holds it", Assert.Single(sink.Lines, l => l.Level == LogLevel.Error).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A file the game writes only at some later moment (a best run's replay) is held as it was found at start: a
    /// folder made again gets it back as it was, and once its owner takes it over, the owner's content. One too large
    /// to hold is moved aside unread with one warning and is nobody's to write back.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothWays))]
    public void AFileHeldAsFoundComesBackWithAFolderMadeAgainUntilItsOwnerWritesIt(bool inBackground)
    {
        File.WriteAllText(Path.Combine(dir, "best"), "best as found");
        File.WriteAllText(Path.Combine(dir, "daily"), "daily as found");
        File.WriteAllText(Path.Combine(dir, "large"), new string('x', 100));
        var keeper = new ScriptedKeeper();
        var kept = New(inBackground, keeper);
        Assert.Equal("best as found", Encoding.ASCII.GetString(kept.Found(Path.Combine(dir, "best"), "[Test]", "the best", 64)!));
        Assert.NotNull(kept.Found(Path.Combine(dir, "daily"), "[Test]", "the daily", 64));
        Assert.Null(kept.Found(Path.Combine(dir, "large"), "[Test]", "the large one", 64));
        Assert.Null(kept.Found(Path.Combine(dir, "missing"), "[Test]", "the missing one", 64));
        Assert.Contains("larger than 64 bytes", Assert.Single(sink.Lines).Text, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(dir, "large.corrupt-*"));

        Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        keeper.Next = new FolderStatus(Remade: true, null);
        kept.Tick();
        Settle();
        Assert.Equal(("best as found", "daily as found"), (OnDisk("best"), OnDisk("daily")));
        Assert.Null(OnDisk("large"));
        Assert.Null(OnDisk("missing"));
        Assert.False(File.Exists(aside));

        var best = Add(kept, "best");
        Change(best, "best", 1);
        Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        keeper.Next = new FolderStatus(Remade: true, null);
        kept.CatchUp();
        Settle();
        Assert.Equal(("best 1", "daily as found"), (OnDisk("best"), OnDisk("daily")));
        Assert.True(kept.AllOnDisk);
    }

    /// <summary>
    /// With a writer, a change never waits for the disk: asked for while the disk is stuck in a write, changes return
    /// at once and nothing counts as behind. Once the disk goes on, the latest content of each file lands, the files
    /// in the order they were asked for, changes made meanwhile taken together; the end of the session waits for them,
    /// and later changes are written at once.
    /// </summary>
    [Fact]
    public async Task WithAWriterAChangeNeverWaitsForTheDiskAndTheLatestOfEachFileLands()
    {
        using var stuck = new StuckFiles();
        var kept = current = new KeptFiles(log, stuck, inBackground: true);
        var a = Add(kept, "a");
        var b = Add(kept, "b");
        contents["a"] = Encoding.ASCII.GetBytes("a 1");
        a.Write();
        stuck.Stuck.Wait();
        for (var v = 2; v <= 50; v++)
        {
            contents["b"] = Encoding.ASCII.GetBytes($"b {v}");
            b.Write();
            contents["a"] = Encoding.ASCII.GetBytes($"a {v}");
            a.Write();
        }
        Assert.False(stuck.Released);
        Assert.True(kept.AllOnDisk);
        Assert.Null(OnDisk("a"));

        var ending = Task.Run(kept.Dispose);
        stuck.Release();
        await ending;
        Assert.Equal(("a 50", "b 50"), (OnDisk("a"), OnDisk("b")));
        Assert.Equal(["a", "b", "a"], stuck.Renamed);
        Assert.Empty(sink.Lines);

        contents["b"] = Encoding.ASCII.GetBytes("b 51");
        Assert.True(b.Write());
        Assert.Equal("b 51", OnDisk("b"));
    }

    /// <summary>The real disk, whose first write stops until it is let go on; it notes the files renamed into place.</summary>
    private sealed class StuckFiles : PrefsFiles, IDisposable
    {
        private readonly ManualResetEventSlim release = new();

        public ManualResetEventSlim Stuck { get; } = new();

        public bool Released => release.IsSet;

        public List<string> Renamed { get; } = [];

        public void Release() => release.Set();

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes, FileMode mode)
        {
            Stuck.Set();
            release.Wait();
            base.WriteDurably(path, bytes, mode);
        }

        public override void Rename(string from, string to)
        {
            base.Rename(from, to);
            Renamed.Add(Path.GetFileName(to));
        }

        public void Dispose()
        {
            release.Set();
            release.Dispose();
            Stuck.Dispose();
        }
    }

    private sealed class ScriptedKeeper : IDataFolderKeeper
    {
        public FolderStatus Next { get; set; }

        public FolderStatus Check(Logger log)
        {
            var status = Next;
            if (status.Remade)
            {
                Next = FolderStatus.Same;
            }
            return status;
        }
    }
}
