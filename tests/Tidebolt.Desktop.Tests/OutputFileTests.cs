
/*
 * Follows an OutputFile from Open through writing to Commit and disposal, and judges it by what is
 * then on the disk. For an ordinary target the old content stays under the name until Commit, and
 * disposal without Commit drops the new content. A named pipe is the exception, written directly.
 * The full disk cases run on a small mounted disk, where the writing itself fails.
 */
namespace Tidebolt.Desktop.Tests;

/// <summary>An output written as it is made (a clip): whole or not at all.</summary>
public sealed class OutputFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the folder listings below show only what that
    /// test left.
    /// </summary>
    private readonly string dir = TempDir.Create("tidebolt-outputfile");

    public void Dispose() => TempDir.Delete(dir);

    [Fact]
    public void A_clip_has_its_name_only_once_it_is_complete_and_replaces_the_one_before_then()
    {
        var path = Path.Combine(dir, "run.gif");
        File.WriteAllText(path, "the clip before");
        using (var file = OutputFile.Open(path))
        {
            file.Stream.Write("GIF89a"u8);
            // Read while the file is still open: the new bytes are written but not yet under this
            // name.
            Assert.Equal("the clip before", File.ReadAllText(path));
            file.Commit();
        }
        Assert.Equal("GIF89a", File.ReadAllText(path));
        Assert.Equal(["run.gif"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_clip_given_up_leaves_nothing_and_the_one_before_as_it_was()
    {
        var path = Path.Combine(dir, "run.gif");
        File.WriteAllText(path, "the clip before");
        using (var file = OutputFile.Open(path))
        {
            // Leaving the block without Commit is what gives the clip up.
            file.Stream.Write(new byte[100_000]);
        }
        Assert.Equal("the clip before", File.ReadAllText(path));
        Assert.Equal(["run.gif"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_handed_to_another_program_is_named_with_what_it_wrote()
    {
        var path = Path.Combine(dir, "run.mp4");
        using (var file = OutputFile.Open(path, byAnotherProgram: true))
        {
            // With another program writing, there is no stream to use; the caller passes on
            // WritePath, which the test writes to itself here.
            Assert.Throws<InvalidOperationException>(() => file.Stream);
            File.WriteAllText(file.WritePath, "written by ffmpeg");
            file.Commit();
        }
        Assert.Equal("written by ffmpeg", File.ReadAllText(path));
    }

    [Fact]
    public void A_clip_is_not_started_where_a_folder_is_in_its_place()
    {
        Directory.CreateDirectory(Path.Combine(dir, "run.gif"));
        Assert.Equal("it is a folder", Assert.Throws<IOException>(() => OutputFile.Open(Path.Combine(dir, "run.gif"))).Message);
        // Lists entries of all kinds, as GetFiles would leave out the folder.
        Assert.Equal(["run.gif"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [SpecialFilesFact]
    public void A_named_pipe_is_written_in_place_as_it_is_made()
    {
        var pipe = Path.Combine(dir, "run.gif");
        SpecialFiles.Fifo(pipe);
        // The reader needs its own thread and has to start first: opening a pipe blocks until the
        // other end is opened too. It finishes once the writer closes.
        var read = Task.Run(() => File.ReadAllBytes(pipe));
        using (var file = OutputFile.Open(pipe))
        {
            Assert.True(file.InPlace);
            file.Stream.Write("GIF89a"u8);
            file.Commit();
        }
        Assert.Equal("GIF89a"u8.ToArray(), read.Result);
        Assert.Equal(["run.gif"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [SmallDiskFact]
    public void A_full_disk_fails_the_write_and_leaves_no_part_of_the_clip()
    {
        using var disk = SmallDisk.Mount(dir);
        var path = Path.Combine(disk.Path, "run.gif");
        using (var file = OutputFile.Open(path))
        {
            // Write and Commit share one check because buffered bytes may reach the disk only at
            // Commit, so either may be the one that throws.
            Assert.Throws<IOException>(() =>
            {
                file.Stream.Write(new byte[256 * 1024]);
                file.Commit();
            });
        }
        Assert.Empty(Directory.GetFileSystemEntries(disk.Path));
    }

    [SmallDiskFact]
    public void A_clip_given_up_on_a_full_disk_goes_though_what_it_still_held_cannot_be_written()
    {
        using var disk = SmallDisk.Mount(dir);
        disk.Fill();
        using (var file = OutputFile.Open(Path.Combine(disk.Path, "run.gif")))
        {
            // Nothing is expected to throw here, nor when the block ends: an exception from
            // disposal would fail the test. Only the file that filled the disk may remain.
            file.Stream.Write(new byte[1000]);
        }
        Assert.Equal(["filler"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName));
    }
}
