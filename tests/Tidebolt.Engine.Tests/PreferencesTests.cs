/*
 * Checks the key-value store that Preferences keeps in one JSON file, mostly by writing exact
 * bytes to that file, opening a store on it and looking at the values, the log lines and the
 * folder afterwards. The rule behind most tests is that nothing readable is lost without a copy:
 * damaged content is kept aside under a ".corrupt-" name, and a file that cannot be read is left
 * alone and not saved over. ScriptedFiles stands in for the disk where a read, move or write has
 * to fail. The last two tests try random damage against the real folder and kill a separate writer
 * process in the middle of its saves.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for every test and theory case, so each starts with an empty folder
/// and an empty log, and Dispose removes the folder again.
/// </summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Temp.Dir();
    /// <summary>
    /// Shared by all stores a test opens through log, so assertions on the number of lines count
    /// reopens too, not just the first store.
    /// </summary>
    private readonly MemoryLogSink sink = new();
    private readonly Logger log = new();

    public PreferencesTests() => log.AddSink(sink);

    public void Dispose() => TempDir.Delete(dir);

    private string PrefsFile => Path.Combine(dir, Preferences.FILE_NAME);

    /// <summary>
    /// Lists the folder anew on each use, so the result follows what opens and saves have done in
    /// between.
    /// </summary>
    private string[] Kept => Directory.GetFiles(dir, Preferences.FILE_NAME + ".corrupt-*");

    /// <summary>File bytes spelt as a string: every character up to U+00FF stands for the byte of that value.</summary>
    private static byte[] Bytes(string latin1) => Encoding.Latin1.GetBytes(latin1);

    /// <summary>
    /// Without files the store works on the real file system. Tests with a scripted disk also call
    /// it that way to see what is truly on disk.
    /// </summary>
    private Preferences Open(PrefsFiles? files = null) => files is null ? new Preferences(dir, log) : new Preferences(dir, log, files);

    /// <summary>
    /// Passes when nothing was logged, so tests that expect a line must assert that separately.
    /// </summary>
    private void AssertEveryLineTagged() => Assert.All(sink.Lines, l => Assert.StartsWith("[Prefs] ", l.Text));

    [Fact]
    public void ValuesSurviveAFlushAndAReopenAsNumbersAndTexts()
    {
        var prefs = new Preferences(dir, log);
        Assert.Equal(7, prefs.GetInt("absent", 7));
        Assert.Equal("dflt", prefs.GetString("absent", "dflt"));
        prefs.SetInt("Tidebolt_HighScore", 12);
        prefs.SetInt("negative", int.MinValue);
        prefs.SetString("Zapfret_OwnedItems", "pip,neon,\"quoted\" ünï");
        prefs.SetInt("Tidebolt_HighScore", 13);
        prefs.Save();

        // Read with the platform's own parser, not through the store, so that the kinds in the
        // file are checked independently of how Preferences reads them back.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile)))
        {
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Tidebolt_HighScore").ValueKind);
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("Zapfret_OwnedItems").ValueKind);
        }
        var again = new Preferences(dir, log);
        Assert.Equal(13, again.GetInt("Tidebolt_HighScore", 0));
        Assert.Equal(int.MinValue, again.GetInt("negative", 0));
        Assert.Equal("pip,neon,\"quoted\" ünï", again.GetString("Zapfret_OwnedItems", ""));
        // Asking for a text as an integer gives the caller's default; there is no conversion and
        // no exception.
        Assert.Equal(0, again.GetInt("Zapfret_OwnedItems", 0));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(Kept);
        Assert.False(again.LastSaveFailed);
    }

    [Theory]
    [InlineData("{\"Zapfret_Coins\": 50")]
    [InlineData("{\"Zapfret_Coins\": \"unterminated}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(" \r\n\t ")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("\u0000{\"Zapfret_Coins\": 50}")]
    [InlineData("{\"Zapfret_OwnedItems\": \"pip\u0000neon\"}")]
    [InlineData("{\"Zapfret_Coins\": 50} and more")]
    [InlineData("{\"Zapfret_Coins\": 50}{\"Zapfret_Coins\": 60}")]
    [InlineData("{\"Zapfret_Coins\": 50,}")]
    [InlineData("{\"Zapfret_Coins\": 50 /* a note */}")]
    [InlineData("{'Zapfret_Coins': 50}")]
    [InlineData("{\"Zapfret_Coins\": 0x32}")]
    [InlineData("\u00ff\u00fe{\u0000\"\u0000}\u0000")]
    [InlineData("{\"Zapfret_Coins\": 50}\u00ff")]
    public void AFileThatIsNotAJsonObjectIsMovedAsideWithOneWarningAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllBytes(PrefsFile, Bytes(content));

        var prefs = Open();

        Assert.False(prefs.HasKey("Zapfret_Coins"));
        Assert.Null(prefs.LoadError);
        // No save has happened yet, so the file is moved while the store opens. That leaves the
        // path free for the save further down.
        Assert.False(File.Exists(PrefsFile));
        var aside = Assert.Single(Kept);
        Assert.Equal(Bytes(content), File.ReadAllBytes(aside));
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.Contains(aside, warning.Text);
        AssertEveryLineTagged();

        prefs.SetInt("Zapfret_Coins", 50);
        prefs.Save();
        Assert.Equal(50, Open().GetInt("Zapfret_Coins", 0));
        // The later save and reopen must leave the kept copy byte for byte as it was.
        Assert.Equal(Bytes(content), File.ReadAllBytes(aside));
    }

    [Fact]
    public void AFileLargerThanTheLimitIsMovedAsideUnreadWithOneWarningNamingTheLimit()
    {
        using (var file = new FileStream(PrefsFile, FileMode.Create))
        {
            // The start is sound JSON with a coin value, so a store that read only the beginning
            // would have something to find. The key must be absent all the same.
            file.Write("{\"Zapfret_Coins\": 5, \"x\": \""u8);
            // Stretches the file to one byte over the limit without writing all of it; 1L keeps
            // the sum in long arithmetic.
            file.SetLength(Preferences.MAX_FILE_BYTES + 1L);
        }

        var prefs = Open();

        Assert.False(prefs.HasKey("Zapfret_Coins"));
        Assert.Null(prefs.LoadError);
        var aside = Assert.Single(Kept);
        Assert.Equal(Preferences.MAX_FILE_BYTES + 1L, new FileInfo(aside).Length);
        Assert.Contains("it is larger than 64 MiB", Assert.Single(sink.Lines).Text);
        prefs.SetInt("Zapfret_Coins", 50);
        prefs.Save();
        Assert.Equal(50, Open().GetInt("Zapfret_Coins", 0));
    }

    [SpecialFilesTheory]
    [InlineData("named pipe", "a named pipe")]
    [InlineData("link to /dev/zero", "a device")]
    [InlineData("socket", "a socket")]
    public void WhatIsNotAFileIsNeitherReadNorWrittenOver(string kind, string described)
    {
        using var special = SpecialFiles.Make(PrefsFile, kind);

        var prefs = Open();

        Assert.Equal($"the saved progress {PrefsFile} cannot be read: it is {described}, not a file", prefs.LoadError);
        // Setting and saving must not throw here. The failure shows only through LastSaveFailed.
        prefs.SetInt("Zapfret_Coins", 1);
        prefs.Save();
        Assert.True(prefs.LastSaveFailed);
        // A save that replaced the path by a temporary file would leave a regular file here, so
        // the kind must still be what it was. The link counts as the device it points to.
        Assert.Equal(LimitedFile.KindOf(PrefsFile), kind == "socket" ? FileKind.Socket : kind == "named pipe" ? FileKind.Pipe : FileKind.Device);
        Assert.Empty(Kept);
    }

    [Fact]
    public void TwoUnreadableFilesInOneSecondAreBothKept()
    {
        // The two opens follow each other at once, so a kept name built from the time to the
        // second alone would collide and one content would be lost.
        File.WriteAllText(PrefsFile, "first");
        _ = Open();
        File.WriteAllText(PrefsFile, "second");
        _ = Open();
        // Sorted because the order of a directory listing is not guaranteed.
        var kept = Kept.Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    public static TheoryData<string, bool, bool> OddValues => new()
    {
        // the value as it stands in the file (bytes as Latin-1), asked for as an integer (else as a text),
        // written back as it stood by a save that leaves the key alone (else dropped, with the file kept aside first)
        { "true", true, true },
        { "false", false, true },
        { "null", true, true },
        { "1.0", true, true },
        { "1e2", true, true },
        { "3000000000", true, true },
        { "-2147483649", true, true },
        { "1e999999", true, true },
        { "123456789012345678901234567890", true, true },
        { "{\"nested\": {\"deeper\": [1, 2.5]}}", true, true },
        { "[\"pip\", \"neon\"]", false, true },
        { "\"500\"", true, true },
        { "500", false, true },
        { "\"\\ud800\"", false, true },
        { "\"pip\\udc00neon\"", false, true },
        { "\"\\ude00\\ud83d\"", false, true },
        { "\"pip\u00ff\"", false, false },
        { "\"\u00c0\u00af\"", false, false },
        { "\"\u00ed\u00a0\u0080\u00ed\u00b0\u0080\"", false, false },
        { "\"pip\u00e2\u0082\"", false, false },
        { "\"\u00f8\u0088\u0080\u0080\u0080\"", false, false },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void AnOddValueAloneReadsAsAbsentWithOneWarningAndIsNeverLostWithoutACopy(string odd, bool asInt, bool writtenBack)
    {
        const string key = "Zapfret_Odd";
        // The odd value stands between two good ones, so the test also shows that reading goes on
        // correctly after it.
        var original = Bytes($"{{\"Zapfret_Coins\": 120, \"{key}\": {odd}, \"Zapfret_OwnedItems\": \"pip,hammer\"}}");
        File.WriteAllBytes(PrefsFile, original);

        var prefs = Open();
        // Opening is silent about odd values. The warning comes only when a key is asked for, so a
        // value nobody reads raises none.
        Assert.Empty(sink.Lines);
        Assert.Equal(120, prefs.GetInt("Zapfret_Coins", 0));
        Assert.Equal("pip,hammer", prefs.GetString("Zapfret_OwnedItems", ""));
        // A value of the other kind is still a value; an odd one is none.
        Assert.Equal(odd is "500" or "\"500\"", prefs.HasKey(key));
        // Three reads, but a single warning is asserted after the loop: it is given once per key,
        // not once per read.
        for (var read = 0; read < 3; read++)
        {
            if (asInt)
            {
                Assert.Equal(-1, prefs.GetInt(key, -1));
            }
            else
            {
                Assert.Equal("dflt", prefs.GetString(key, "dflt"));
            }
        }
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.Contains($"\"{key}\"", warning.Text);

        prefs.SetInt("Zapfret_Coins", 130);
        prefs.Save();
        Assert.False(prefs.LastSaveFailed);
        var saved = File.ReadAllBytes(PrefsFile);
        // Looks for the raw bytes in the saved file, so a value rewritten in another form, such as
        // 100 for 1e2, would count as lost.
        Assert.Equal(writtenBack, saved.AsSpan().IndexOf(Bytes(odd)) >= 0);
        // This save touched only the coins, so a copy is needed only where the odd value could not
        // be carried over.
        Assert.Equal(writtenBack ? 0 : 1, Kept.Length);

        if (asInt)
        {
            prefs.SetInt(key, 9);
        }
        else
        {
            prefs.SetString(key, "neon");
        }
        prefs.Save();
        // Replacing the odd value loses it, so by now a copy exists in every case. It must equal
        // the file as first loaded, with 120 coins, although the save before had already put 130
        // on disk. Where a copy was made earlier, no second one may appear.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Kept)));
        var again = Open();
        Assert.Equal(130, again.GetInt("Zapfret_Coins", 0));
        Assert.Equal("pip,hammer", again.GetString("Zapfret_OwnedItems", ""));
        Assert.True(asInt ? again.GetInt(key, 0) == 9 : again.GetString(key, "") == "neon");
        Assert.False(prefs.LastSaveFailed);
        AssertEveryLineTagged();
    }

    /// <summary>
    /// A copy is due only when something is lost. With 5 then 7 under one key the 5 is lost, with 7
    /// twice nothing is. Size matters too: a text of 3 KiB is carried along, while a text, array or
    /// key of 5 KiB is dropped. The array is 2600 ones, 2599 commas and 2 brackets, 5201 bytes. The
    /// expected "absent" for Other_Notes is simply the default the test passes to GetString, so it
    /// means that the key is gone. Deep nesting alone, 3000 brackets, is no damage.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, object>, bool> DamagedObjects => new()
    {
        // what, the file (bytes as Latin-1), what it loads as, kept aside before the first save?
        {
            "a repeated key: the last one counts and the earlier one is kept",
            "{\"Zapfret_Coins\": 5, \"Zapfret_Coins\": 7}",
            new() { ["Zapfret_Coins"] = 7 }, true
        },
        {
            "a key repeated with the same value",
            "{\"Zapfret_Coins\": 7, \"Tidebolt_HighScore\": 3, \"Zapfret_Coins\": 7}",
            new() { ["Zapfret_Coins"] = 7, ["Tidebolt_HighScore"] = 3 }, false
        },
        {
            "an escaped lone surrogate in a key",
            "{\"Zapfret_\\udc00\": 1, \"Zapfret_Coins\": 5}",
            new() { ["Zapfret_Coins"] = 5 }, true
        },
        {
            "invalid UTF-8 in a key",
            "{\"Zapfret_Coins\": 5, \"Zapfret_\u00ff\u00fe\": \"pip\"}",
            new() { ["Zapfret_Coins"] = 5 }, true
        },
        {
            "a UTF-8 byte-order mark",
            "\u00ef\u00bb\u00bf{\"Zapfret_Coins\": 5}",
            new() { ["Zapfret_Coins"] = 5 }, false
        },
        {
            "zero bytes after the object, as a crash can leave",
            "{\"Zapfret_Coins\": 5}\n\u0000\u0000\u0000\u0000",
            new() { ["Zapfret_Coins"] = 5 }, false
        },
        {
            "1,500 levels of nesting under a key nobody asks for, within 4 KiB",
            $"{{\"Future_Grid\": {new string('[', 1500)}{new string(']', 1500)}, \"Zapfret_Coins\": 5}}",
            new() { ["Zapfret_Coins"] = 5 }, false
        },
        {
            "odd values under keys nobody asks for",
            "{\"Future_Flag\": true, \"Future_Map\": {\"a\": [1, null]}, \"Future_Big\": 9e99, \"Future_Text\": \"\\ud800\", \"Zapfret_Coins\": 5}",
            new() { ["Zapfret_Coins"] = 5 }, false
        },
        {
            "escapes and non-ASCII text",
            "{\"Zapfret_OwnedItems\": \"pip,h\u00c3\u00a4m\\u00e4,\\ud83d\\ude00,\\u0000,\\\"q\\\"\"}",
            new() { ["Zapfret_OwnedItems"] = "pip,häm\u00e4,\U0001F600,\u0000,\"q\"" }, false
        },
        {
            "white space all around",
            " \r\n\t{ \"Zapfret_Coins\" :\n-5 ,\"Zapfret_EquippedChar\":\"pip\" } \r\n",
            new() { ["Zapfret_Coins"] = -5, ["Zapfret_EquippedChar"] = "pip" }, false
        },
        { "an empty object", "{}", new(), false },
        {
            "a text of 5 KiB under a key the game does not know",
            $"{{\"Zapfret_Coins\": 5, \"Other_Notes\": \"{new string('x', 5 * 1024)}\", \"Tidebolt_HighScore\": 3}}",
            new() { ["Zapfret_Coins"] = 5, ["Tidebolt_HighScore"] = 3, ["Other_Notes"] = "absent" }, true
        },
        {
            "an array of 5 KiB",
            $"{{\"Other_Map\": [{string.Join(',', Enumerable.Repeat("1", 2600))}], \"Zapfret_Coins\": 5}}",
            new() { ["Zapfret_Coins"] = 5 }, true
        },
        {
            "a key of 5 KiB",
            $"{{\"{new string('k', 5 * 1024)}\": 1, \"Zapfret_Coins\": 5}}",
            new() { ["Zapfret_Coins"] = 5 }, true
        },
        {
            "a text of 3 KiB is kept as it is",
            $"{{\"Other_Notes\": \"{new string('x', 3 * 1024)}\"}}",
            new() { ["Other_Notes"] = new string('x', 3 * 1024) }, false
        },
        {
            "a text of 6 MiB: the file is read, the text dropped",
            $"{{\"Zapfret_Coins\": 5, \"Other_Blob\": \"{new string('x', 6 * 1024 * 1024)}\"}}",
            new() { ["Zapfret_Coins"] = 5 }, true
        },
    };

    [Theory]
    [MemberData(nameof(DamagedObjects))]
    public void ADamagedButReadableObjectKeepsItsValuesAndCopiesAtMostOnce(string what, string content, Dictionary<string, object> expected, bool keptAside)
    {
        var original = Bytes(content);
        File.WriteAllBytes(PrefsFile, original);

        // The second start reads what the first one saved. If the damage were still in that file,
        // a second copy or a second warning would appear.
        for (var start = 0; start < 2; start++)
        {
            var prefs = Open();
            foreach (var (key, value) in expected)
            {
                // The type of the expected value picks the getter. The int default is
                // int.MaxValue, which no case expects, so a missing number cannot pass for a found
                // one.
                Assert.Equal(value, value is int ? prefs.GetInt(key, int.MaxValue) : prefs.GetString(key, "absent"));
            }
            // A different number on each start gives both saves something new to write.
            prefs.SetInt("Tidebolt_TotalAttempts", start);
            prefs.Save();
            Assert.False(prefs.LastSaveFailed, what);
            Assert.Equal(keptAside ? 1 : 0, Kept.Length);
        }
        if (keptAside)
        {
            Assert.Equal(original, File.ReadAllBytes(Kept[0]));
        }
        // Counts the lines of both starts together: one for the copy, or none at all.
        Assert.Equal(keptAside ? 1 : 0, sink.Lines.Count);
        AssertEveryLineTagged();
    }

    /// <summary>
    /// One and three failures in a row must both be overcome, with a pause after each. Neither
    /// leaves a log line or a copy, so the player's save is not treated as damaged because of a
    /// disk hiccup.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void APassingReadErrorIsRetriedAndTheSaveIsUsedAsItIs(int failures)
    {
        File.WriteAllText(PrefsFile, "{\"Zapfret_Coins\": 120}");
        var files = new ScriptedFiles();
        for (var i = 0; i < failures; i++)
        {
            files.PassingReadErrors.Enqueue(new IOException("Input/output error"));
        }

        var prefs = Open(files);

        Assert.Null(prefs.LoadError);
        Assert.Equal(120, prefs.GetInt("Zapfret_Coins", 0));
        Assert.Equal(failures, files.Pauses.Count);
        Assert.All(files.Pauses, p => Assert.InRange(p, 1, 500));
        Assert.Empty(Kept);
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// The last column is how LoadError must end. The I/O error's message is passed on as it is,
    /// while the missing permission gets a wording of its own.
    /// </summary>
    public static TheoryData<string, Exception, string> LastingReadErrors => new()
    {
        { "an I/O error", new IOException("Input/output error"), "Input/output error" },
        { "no permission", new UnauthorizedAccessException("Access to the path is denied."), "permission denied" },
    };

    [Theory]
    [MemberData(nameof(LastingReadErrors))]
    public void ALastingReadErrorLeavesTheFileAloneAndSaysWhy(string what, Exception error, string cause)
    {
        var content = Bytes("{\"Zapfret_Coins\": 120}");
        File.WriteAllBytes(PrefsFile, content);
        var files = new ScriptedFiles { LastingReadError = error };

        var prefs = Open(files);

        // Both kinds of error are tried again before the store gives up, including the missing
        // permission.
        Assert.True(files.Reads > 1, $"{what} is retried before it counts");
        Assert.Contains(PrefsFile, prefs.LoadError);
        Assert.EndsWith(cause, prefs.LoadError);
        AssertNothingIsWrittenOver(prefs, content);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsLeftAloneAndNamed()
    {
        Directory.CreateDirectory(PrefsFile);
        // A file inside makes it visible if the folder were emptied, moved or replaced.
        File.WriteAllText(Path.Combine(PrefsFile, "inside"), "x");

        var prefs = Open();

        Assert.Equal($"the saved progress {PrefsFile} cannot be read: it is a folder, not a file", prefs.LoadError);
        prefs.SetInt("Zapfret_Coins", 1);
        prefs.Save();
        Assert.True(prefs.LastSaveFailed);
        Assert.Equal("x", File.ReadAllText(Path.Combine(PrefsFile, "inside")));
        Assert.Empty(Kept);
    }

    [Fact]
    public void AMissingFileIsAnEmptyStoreAndNoError()
    {
        var files = new ScriptedFiles();
        var prefs = Open(files);
        Assert.Null(prefs.LoadError);
        // No pause means that a missing file is accepted at once, not retried like a read error.
        Assert.Empty(files.Pauses);
        prefs.SetInt("Zapfret_Coins", 50);
        prefs.Save();
        Assert.False(prefs.LastSaveFailed);
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// For a store whose load failed, with sink still holding just what that load logged. Two saves
    /// must both fail yet raise one status event, since only the first changes the status. The
    /// single error line has to cover the load and both saves together.
    /// </summary>
    private void AssertNothingIsWrittenOver(Preferences prefs, byte[] content)
    {
        var events = 0;
        prefs.OnSaveStatusChanged += () => events++;
        prefs.SetInt("Zapfret_Coins", 1);
        prefs.Save();
        prefs.Save();
        Assert.True(prefs.LastSaveFailed);
        Assert.Equal(1, events);
        Assert.Equal(content, File.ReadAllBytes(PrefsFile));
        Assert.Empty(Kept);
        var error = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        AssertEveryLineTagged();
    }

    [Theory]
    [InlineData("a folder in the way of the temporary file")]
    [InlineData("a full disk")]
    [InlineData("an immutable file")]
    public void ASaveThatFailsIsReportedOncePerRunOfFailures(string cause)
    {
        File.WriteAllText(PrefsFile, "{\"Zapfret_Coins\": 100}");
        var files = new ScriptedFiles();
        var temp = PrefsFile + ".tmp";
        // Switches the chosen fault on or off. The folder case with the guard has to stand before
        // the one without it, which handles the removal. Directory.Delete takes only an empty
        // folder that exists, so it also fails the test if a save had removed or filled it.
        void Break(bool broken)
        {
            switch (cause)
            {
                case "a folder in the way of the temporary file" when broken:
                    Directory.CreateDirectory(temp);
                    break;
                case "a folder in the way of the temporary file":
                    Directory.Delete(temp);
                    break;
                case "a full disk":
                    files.DiskFull = broken;
                    break;
                default:
                    _ = broken ? files.Immutable.Add(PrefsFile) : files.Immutable.Remove(PrefsFile);
                    break;
            }
        }
        var prefs = Open(files);
        var statuses = new List<bool>();
        prefs.OnSaveStatusChanged += () => statuses.Add(prefs.LastSaveFailed);

        // The value last known to be on disk. It starts at 100; the first run tries 101 to 103
        // while the file keeps 100, then the save after the repair writes 103. The second run goes
        // on to 106 in the same way.
        var stored = 100;
        for (var run = 0; run < 2; run++)
        {
            Break(true);
            for (var save = 1; save <= 3; save++)
            {
                prefs.SetInt("Zapfret_Coins", stored + save);
                prefs.Save();
                Assert.True(prefs.LastSaveFailed);
                Assert.Equal(stored, Open().GetInt("Zapfret_Coins", 0));
            }
            // File.Exists is false for a folder, so in the folder case this holds while the
            // obstacle is still there. It is the other faults that could leave a torn file.
            Assert.False(File.Exists(temp), "a torn temporary file is cleared away");
            Break(false);
            // No value is set before this save, so the changes from the failed saves must still be
            // pending in memory.
            prefs.Save();
            Assert.False(prefs.LastSaveFailed);
            stored += 3;
            Assert.Equal(stored, Open().GetInt("Zapfret_Coins", 0));
        }

        // Eight saves make four events: one when a run of failures begins and one when it ends.
        // The log follows the same pattern, with two errors and two notes of recovery.
        Assert.Equal([true, false, true, false], statuses);
        var errors = sink.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(PrefsFile, e.Text));
        Assert.Equal(2, sink.Lines.Count(l => l.Level == LogLevel.Info));
        AssertEveryLineTagged();
    }

    [Fact]
    public void AnImmutableDamagedFileIsKeptAsideOnceHoweverOftenTheGameStarts()
    {
        var content = Bytes("{\"Zapfret_Coins\": 9000, \"Tidebolt_High");
        File.WriteAllBytes(PrefsFile, content);
        var files = new ScriptedFiles();
        // With the original unable to move, the store has to copy it instead. The damaged file
        // stays in place and is found again at every start.
        files.Immutable.Add(PrefsFile);

        for (var start = 0; start < 3; start++)
        {
            var prefs = Open(files);
            Assert.False(prefs.HasKey("Zapfret_Coins"));
            prefs.SetInt("Zapfret_Coins", 50);
            prefs.Save();
            Assert.True(prefs.LastSaveFailed);
            // Checked on each start: later ones must recognise the copy they already have instead
            // of adding another.
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(Kept)));
        }
        Assert.Equal(content, File.ReadAllBytes(PrefsFile));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        AssertEveryLineTagged();

        files.Immutable.Clear();
        var healed = Open(files);
        // The file can be moved now, but its content is already in the kept copy. The log says so,
        // and the save may then replace the file without a second copy.
        Assert.Contains("already kept", sink.Lines[^1].Text);
        healed.SetInt("Zapfret_Coins", 50);
        healed.Save();
        Assert.False(healed.LastSaveFailed);
        Assert.Single(Kept);
        Assert.Equal(50, Open().GetInt("Zapfret_Coins", 0));
    }

    [ImmutableFilesFact]
    public void AFileTheSystemWillNotLetGoIsCopiedAsideOnlyOnce()
    {
        var content = Bytes("{\"Zapfret_Coins\": 9000, \"Tidebolt_High");
        File.WriteAllBytes(PrefsFile, content);
        Assert.True(ImmutableFiles.Set(PrefsFile, immutable: true));
        try
        {
            for (var start = 0; start < 3; start++)
            {
                var prefs = Open();
                prefs.SetInt("Zapfret_Coins", 50);
                prefs.Save();
                Assert.True(prefs.LastSaveFailed);
            }
        }
        finally
        {
            // Cleared even when an assertion fails, because otherwise Dispose could not delete the
            // folder.
            ImmutableFiles.Set(PrefsFile, immutable: false);
        }

        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Kept)));
        Assert.Equal(content, File.ReadAllBytes(PrefsFile));
    }

    [Fact]
    public void AMoveThatFailsAndACopyThatFailsLeaveNothingBehindAndNoSave()
    {
        var content = Bytes("not json");
        File.WriteAllBytes(PrefsFile, content);
        // The immutable file blocks the move and the full disk blocks the copy, so the store has
        // no way to keep the content.
        var files = new ScriptedFiles { DiskFull = true };
        files.Immutable.Add(PrefsFile);

        var prefs = Open(files);
        // Both faults are gone before the save, so its failure can only come from the decision
        // made on opening: without a copy, this run does not write.
        files.DiskFull = false;
        files.Immutable.Clear();
        prefs.SetInt("Zapfret_Coins", 50);
        prefs.Save();

        Assert.True(prefs.LastSaveFailed);
        Assert.Equal(content, File.ReadAllBytes(PrefsFile));
        // Only the original file may be left, so a partly written copy must have been removed.
        Assert.Equal([Preferences.FILE_NAME], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Contains("this run will not save", sink.Lines[0].Text);
        AssertEveryLineTagged();
    }

    [Fact]
    public void MutatedSavesNeverThrowAndNeverLoseAReadableValueWithoutACopy()
    {
        // Written by hand to put a nested value into the file that the setters cannot make. The
        // save below must carry it along, so the mutations hit it as well.
        File.WriteAllText(PrefsFile, "{\"Future_Map\": {\"list\": [1, 2.5, true, null, \"x\"]}}");
        var seed = Open();
        seed.SetInt("Tidebolt_HighScore", 4711);
        seed.SetInt("Zapfret_TotalAttempts", 12);
        seed.SetInt("Zapfret_Coins", -3);
        seed.SetString("Zapfret_OwnedItems", "pip,neon,hammer");
        seed.SetString("Zapfret_EquippedChar", "hämmer \U0001F600 \"q\"");
        seed.SetString("Zapfret_EquippedBg", "");
        seed.Save();
        var original = File.ReadAllBytes(PrefsFile);
        var entries = Entries(original);
        // A fixed seed makes every run try the same mutations, so the round named in a failure can
        // be repeated.
        var random = new Random(20_240_611);

        for (var round = 0; round < 2000; round++)
        {
            // Empties the folder so that the copies found later belong to this round alone.
            foreach (var file in Directory.GetFiles(dir))
            {
                File.Delete(file);
            }
            var (mutated, from, to) = Mutate(original, random);
            File.WriteAllBytes(PrefsFile, mutated);
            var context = $"round {round}: {Encoding.Latin1.GetString(mutated)}";

            var prefs = Open();
            // Read before saving, because the reopened store must give exactly these results,
            // defaults included.
            var reads = entries.Select(e => Read(prefs, e.Key, e.Value)).ToList();
            prefs.Save();

            var kept = Kept.Any(k => File.ReadAllBytes(k).AsSpan().SequenceEqual(mutated));
            for (var i = 0; i < entries.Count; i++)
            {
                // Both ranges leave out their end. A change of 35 to 36 does not touch an entry
                // spanning 20 to 35, but one of 34 to 36 does. An untouched entry must read as
                // before or be in a copy; a repeated key inserted elsewhere, for example, may
                // override it.
                var untouched = to <= entries[i].Start || from >= entries[i].End;
                Assert.True(!untouched || Equals(reads[i], entries[i].Value) || kept, $"{entries[i].Key} lost without a copy in {context}");
            }
            var again = Open();
            Assert.Equal(reads, entries.Select(e => Read(again, e.Key, e.Value)));
        }
        AssertEveryLineTagged();
    }

    /// <summary>
    /// The example value picks the getter. Both defaults differ from every seeded value, so a lost
    /// entry cannot look like an intact one.
    /// </summary>
    private static object Read(Preferences prefs, string key, object like) =>
        like is int ? prefs.GetInt(key, int.MinValue + 1) : prefs.GetString(key, "(absent)");

    /// <summary>Each top-level entry of a valid file: its key, value and the bytes it spans.</summary>
    private static List<(string Key, object Value, int Start, int End)> Entries(byte[] json)
    {
        var result = new List<(string, object, int, int)>();
        var reader = new Utf8JsonReader(json);
        // Steps over the opening brace, so that the loop begins at the first key and ends at the
        // closing brace.
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The span runs from the opening quote of the key to just past the value, without the
            // comma after it.
            var start = (int)reader.TokenStartIndex;
            var key = reader.GetString()!;
            reader.Read();
            object? value = reader.TokenType switch
            {
                JsonTokenType.Number => reader.GetInt32(),
                JsonTokenType.String => reader.GetString(),
                _ => null,
            };
            // Jumps to the end of a nested object or array and does nothing on a plain value.
            // Without it the loop would meet a token inside Future_Map and stop early. Such
            // entries have no value here and are left out.
            reader.Skip();
            if (value is not null)
            {
                result.Add((key, value, start, (int)reader.BytesConsumed));
            }
        }
        return result;
    }

    /// <summary>
    /// Single bytes that JSON or UTF-8 gives a meaning to, so that overwriting with one is likelier
    /// to upset the parser than a purely random byte.
    /// </summary>
    private static readonly byte[] s_bytes = Bytes("\u0000\u00ff\u00c0\u00ed\u0080\"\\{}[],:09-.eu \n");

    /// <summary>
    /// Inserted as they stand at any position: broken escapes and encodings, a byte-order mark,
    /// values out of range, and whole entries that repeat a seeded key.
    /// </summary>
    private static readonly string[] s_snippets =
    [
        "\\ud800", "\\udc00", "\u00ff", "\u00c0\u00af", "\u00ed\u00a0\u0080", "\u00ef\u00bb\u00bf", "\u0000", "true", "null",
        "1.5", "3000000000", "{}", "[]", "\"\"", ",", "\"Zapfret_Coins\": 9,", "\"Tidebolt_HighScore\": \"x\",",
    ];

    /// <summary>One random change; from and to bound the bytes of the original it touched.</summary>
    private static (byte[] Bytes, int From, int To) Mutate(byte[] original, Random random)
    {
        // Works on a list copy, because the same original is used again in every round.
        var bytes = original.ToList();
        var at = random.Next(bytes.Count);
        switch (random.Next(6))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                return (bytes.ToArray(), at, at + 1);
            case 1:
                bytes[at] = s_bytes[random.Next(s_bytes.Length)];
                return (bytes.ToArray(), at, at + 1);
            case 2:
                bytes.InsertRange(at, Bytes(s_snippets[random.Next(s_snippets.Length)]));
                // An insertion can change the byte run on either side, as a digit put right after
                // a number does, so both neighbours count as touched. At position 0 the range
                // starts at -1, which is harmless as it is only compared.
                return (bytes.ToArray(), at - 1, at + 1);
            case 3:
                // Removes one to eight bytes but not past the end: at the last byte only one is
                // left to take.
                var count = Math.Min(1 + random.Next(8), bytes.Count - at);
                bytes.RemoveRange(at, count);
                return (bytes.ToArray(), at, at + count);
            case 4:
                // Cuts the file off at a random point, as a torn write would. Everything from
                // there on counts as touched, and at 0 the file is empty.
                return (original[..at], at, original.Length);
            default:
                // Repeats a piece of 1 to 40 bytes somewhere else; Take simply yields fewer near
                // the end. This can double keys, quotes or brackets.
                var from = random.Next(bytes.Count);
                var slice = original.Skip(from).Take(1 + random.Next(40)).ToArray();
                bytes.InsertRange(at, slice);
                return (bytes.ToArray(), at - 1, at + 1);
        }
    }

    /// <summary>
    /// Written on the game's thread, or by the files' writer thread while the game goes on: a kill at any moment
    /// leaves a whole file holding at least every value confirmed on disk.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProcessKilledInTheMiddleOfFlushesLeavesTheOldOrTheNewFile(bool inBackground)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Tidebolt.PrefsWriter.dll");
        var random = new Random(3);
        var lastConfirmed = 0;
        for (var round = 0; round < 8; round++)
        {
            var start = new ProcessStartInfo("dotnet", inBackground ? [writer, dir, "background"] : [writer, dir])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            KilledProcess.OpensNoPipes(start.Environment);
            using var process = Process.Start(start)!;
            // Between 20 and 219 counts beyond the last known value, so the kill comes after a
            // different amount of progress each round.
            var wanted = lastConfirmed + 20 + random.Next(200);
            string? line;
            // Each line is a count the writer reports as saved. Reading ends at the first one that
            // reaches the target, or with null if the process ends by itself.
            while ((line = process.StandardOutput.ReadLine()) is not null && int.Parse(line, System.Globalization.CultureInfo.InvariantCulture) < wanted)
            {
                lastConfirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            // Zero to four milliseconds, to let the kill fall at different moments of a flush.
            Thread.Sleep(random.Next(5));
            process.Kill();
            // The process must be gone before the file is opened, or it could still be changing
            // it.
            process.WaitForExit();

            // A log of its own for each round, so that an empty one proves this load found nothing
            // damaged.
            var roundSink = new MemoryLogSink();
            var roundLog = new Logger();
            roundLog.AddSink(roundSink);
            var counter = new Preferences(dir, roundLog).GetInt("counter", -1);
            Assert.Empty(roundSink.Lines);
            Assert.True(counter >= lastConfirmed, $"round {round}: file holds {counter}, but {lastConfirmed} was confirmed");
            // The file may hold a count that was saved but not yet read from the output here, so
            // the next round's target starts from the file's value.
            lastConfirmed = counter;
        }
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }
}
