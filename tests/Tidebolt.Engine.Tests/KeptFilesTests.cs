using System.Text;

namespace Tidebolt.Engine.Tests;

/// <summary>The files of the data folder catch up together: none stays behind once the disk takes writes again.</summary>
public sealed class KeptFilesTests : IDisposable
{
    private readonly string dir = Temp.Dir();
    private readonly MemoryLogSink sink = new();
    private readonly Logger log = new();
    private readonly ScriptedFiles disk = new();
    private readonly Dictionary<string, byte[]> contents = [];

    public KeptFilesTests() => log.AddSink(sink);

    public void Dispose() => TempDir.Delete(dir);

    private KeptFile Add(KeptFiles kept, string name, bool held = false)
    {
        contents[name] = Encoding.ASCII.GetBytes($"{name} 0");
        return kept.Add(Path.Combine(dir, name), "[Test]", $"the {name}", () => contents[name], held);
    }

    private void Change(KeptFile file, string name, int version)
    {
        contents[name] = Encoding.ASCII.GetBytes($"{name} {version}");
        file.Write();
    }

    private string? OnDisk(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : null;

    public static TheoryData<string> Recoveries => ["a change of another file", "a change of the same file", "the frame loop's check"];

    /// <summary>A full disk: every file written while it lasts lands at the first chance after it, with one error and one recovery line each.</summary>
    [Theory]
    [MemberData(nameof(Recoveries))]
    public void FilesLeftBehindByAFullDiskAreAllWrittenAtTheNextChance(string recovery)
    {
        var kept = new KeptFiles(log, disk);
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
                break;
        }

        Assert.True(kept.AllOnDisk);
        Assert.Equal("progress 73", OnDisk("progress"));
        Assert.Equal("replay 61", OnDisk("replay"));
        Assert.Equal(recovery == "a change of another file" ? "board 73" : "board 61", OnDisk("board"));
        Assert.Equal(3, sink.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(3, sink.Lines.Count(l => l.Level == LogLevel.Info && l.Text.EndsWith(" again", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStatusChangeIsRaisedOnTheFirstFailureAndOnTheRecoveryOnly()
    {
        var kept = new KeptFiles(log, disk);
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

    [Fact]
    public void AGateThatRefusesKeepsTheFileBehindAndUnwritten()
    {
        var kept = new KeptFiles(log, disk);
        string? refusal = "the file on disk is not kept aside yet";
        contents["progress"] = Encoding.ASCII.GetBytes("progress 1");
        var file = kept.Add(Path.Combine(dir, "progress"), "[Test]", "the progress", () => contents["progress"], held: true, () => refusal);

        Assert.False(file.Write());
        Assert.Null(OnDisk("progress"));
        Assert.Contains(refusal, Assert.Single(sink.Lines).Text, StringComparison.Ordinal);

        refusal = null;
        kept.CatchUp();
        Assert.Equal("progress 1", OnDisk("progress"));
    }

    /// <summary>
    /// A data folder removed while the game runs is made again by its keeper, and every file whose content the game
    /// holds is written anew; one the game never held stays unwritten. While the keeper cannot take the folder
    /// again, nothing is written at all.
    /// </summary>
    [Fact]
    public void AFolderMadeAgainGetsEveryHeldFileAnewAndALostOneGetsNothing()
    {
        var keeper = new ScriptedKeeper();
        var kept = new KeptFiles(log, disk, keeper);
        var progress = Add(kept, "progress", held: true);
        var settings = Add(kept, "settings", held: true);
        Add(kept, "replay");
        Change(progress, "progress", 5);

        Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        keeper.Next = new FolderStatus(Remade: true, null);
        kept.Tick();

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
