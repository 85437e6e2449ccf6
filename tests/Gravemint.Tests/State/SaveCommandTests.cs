/*
 * Runs SaveCommand in process, with string writers in place of the console, and checks its exit
 * code, its output and its error text. Tests that need a file make a TempFolder, plant sealed
 * bytes in it and pass either the file's path or the folder through --data-dir. Exit code 0 stands
 * for a file that was read, 1 for one that could not be, and 2 for a command line that makes no
 * sense. The malformed cases travel as short names, and MalformedFile turns a name into a path
 * only inside the test, because the folder does not exist before that.
 */
using System.Text;
using System.Text.Json;
using Gravemint.Cli;
using Gravemint.State;

namespace Gravemint.Tests.State;

public class SaveCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SaveCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// WriteAllBytes does not create missing folders, so the saves folder is made first; making it
    /// again when it is there does nothing.
    /// </summary>
    private static string Write(TempFolder folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder.Saves);
        File.WriteAllBytes(folder.File(name), bytes);
        return folder.File(name);
    }

    [Fact]
    public void ShowPrintsTheSaveOfTheDataFolderAsIndentedJson()
    {
        using var folder = new TempFolder();
        var data = new SaveData();
        // The largest ulong cannot be held exactly by a double, so a number that passed through
        // floating point on its way to the JSON would fail the GetUInt64 comparison at the end.
        data.CurrentPlayerState.RolledRandos.Add(ulong.MaxValue);
        data.CurrentPlayerState.CurrentDrink = "Grüner Fizz";
        Write(folder, "Save.RIP", SaveFiles.EncodeSave(data));

        var (code, output, _) = Run("show", "--data-dir", folder.Path);

        Assert.Equal(0, code);
        Assert.Contains("\n  \"CurrentPlayerState\": {", output);
        // The ü has to come out as itself; the default encoder of System.Text.Json would write it
        // as an escape and this text would not be found.
        Assert.Contains("Grüner Fizz", output);
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(ulong.MaxValue, doc.RootElement.GetProperty("CurrentPlayerState").GetProperty("RolledRandos")[0].GetUInt64());
    }

    [Fact]
    public void CheckNamesTheMissingAndUnknownFields()
    {
        using var folder = new TempFolder();
        // The body is sealed correctly, so only its fields are at issue. DayIndex counts from
        // zero, so 2 is reported as day 3; Retired is the one field the save does not know, and
        // bRuleBender and OwnedSpirits are simply left out.
        string file = Write(folder, "old.RIP", SaveFileFormat.Encode(Encoding.UTF8.GetBytes(
            """{"$type":"SaveData","Version":"0.9","Retired":1,"CurrentPlayerState":{"$type":"PlayerState","DayIndex":2},"LatestFinishedPlayerState":{"$type":"CarryoverPlayerState"}}""")));

        var (code, output, _) = Run("check", file);

        Assert.Equal(0, code);
        Assert.Contains("readable", output);
        Assert.Contains("day 3", output);
        Assert.Contains("CurrentPlayerState.bRuleBender", output);
        Assert.Contains("LatestFinishedPlayerState.OwnedSpirits", output);
        Assert.Contains("unknown fields (1, ignored): Retired", output);
    }

    private static byte[] Sealed(byte[] body) => SaveFileFormat.Encode(body);

    /// <summary>Files no reader should take, with a piece of what the one line about each must say.</summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "torn", "torn or truncated" },
        { "type-number", "no object named" },
        { "type-object", "no object named" },
        { "name-not-utf8", "unreadable" },
        { "deep", "not valid JSON" },
        { "missing", "nothing.RIP" },
        { "folder", "not a regular file" },
        { "dev-zero", "not a regular file" },
        { "fifo", "not a regular file" },
    };

    /// <summary>
    /// Returns the path to hand to the command. Nothing is created for "missing", "dev-zero" lies
    /// outside the folder, and a name without a case of its own ends up as a fifo.
    /// </summary>
    private static string MalformedFile(TempFolder folder, string kind)
    {
        byte[] good = SaveFiles.EncodeSave(new SaveData());
        switch (kind)
        {
            // The last ten bytes are cut after sealing, so the header promises more than the file
            // holds.
            case "torn": return Write(folder, "torn.RIP", good[..^10]);
            // This and the next bodies are sealed with a right length and checksum, so the reader
            // gets past the header and has to refuse the content.
            case "type-number": return Write(folder, "t.RIP", Sealed("""{"$type":7}"""u8.ToArray()));
            case "type-object": return Write(folder, "t.RIP", Sealed("""{"$type":{"a":1},"CurrentPlayerState":{}}"""u8.ToArray()));
            // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. The name is put
            // together from bytes because encoding a C# string would yield valid UTF-8.
            case "name-not-utf8": return Write(folder, "n.RIP", Sealed([.. "{\"$type\":\"Options\",\""u8, 0xC3, 0x28, .. "\":1}"u8]));
            // The brackets balance, so depth alone is wrong: 5000 levels, where System.Text.Json
            // stops at 64 by default.
            case "deep": return Write(folder, "d.RIP", Sealed(Encoding.ASCII.GetBytes("{\"$type\":\"SaveData\",\"x\":" + new string('[', 5000) + new string(']', 5000) + "}")));
            case "missing": return folder.File("nothing.RIP");
            case "folder": Directory.CreateDirectory(folder.File("dir.RIP")); return folder.File("dir.RIP");
            case "dev-zero": return "/dev/zero";
            default:
                Directory.CreateDirectory(folder.Saves);
                string fifo = folder.File("fifo.RIP");
                using (var p = System.Diagnostics.Process.Start("mkfifo", [fifo]))
                {
                    // The fifo must exist before the command looks at its path, or the case would
                    // turn into a missing file.
                    p.WaitForExit();
                }
                return fifo;
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task EveryMalformedFileIsReportedInOneLineWithExitCodeOne(string kind, string said)
    {
        using var folder = new TempFolder();
        string file = MalformedFile(folder, kind);
        foreach (string verb in new[] { "show", "check" })
        {
            // Reading /dev/zero never ends and opening a fifo without a writer blocks, so the
            // command runs on another thread and a hang becomes a timeout after a minute.
            // WaitAsync only stops waiting; it does not end the command.
            var (code, output, err) = await Task.Run(() => Run(verb, file)).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(1, code);
            Assert.Equal("", output);
            // Blank pieces are dropped before counting, so a final line break is allowed, while
            // silence or a stack trace fails.
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(file + ": unreadable: ", line);
            Assert.Contains(said, line);
        }
    }

    [Fact]
    public void WithoutAFileTheDataFoldersSaveIsRead()
    {
        using var folder = new TempFolder();
        // The same command first fails on the empty folder, so the later 0 can only come from the
        // Save.RIP written in between.
        Assert.Equal(1, Run("check", "--data-dir", folder.Path).Code);
        Write(folder, "Save.RIP", SaveFiles.EncodeSave(new SaveData()));
        Assert.Equal(0, Run("check", "--data-dir", folder.Path).Code);
    }

    [Theory]
    [InlineData()]
    [InlineData("frobnicate")]
    [InlineData("show", "a", "b")]
    [InlineData("check", "--data-dir")]
    [InlineData("show", "--verbose")]
    public void ABadCommandLineExitsWithTwo(params string[] args) => Assert.Equal(2, Run(args).Code);

    [Fact]
    public void TheOptionsFileCanBeShownToo()
    {
        using var folder = new TempFolder();
        string file = Write(folder, "Options.RIP", SaveFileFormat.Encode(SaveSerializer.Serialize(new Gravemint.Frontend.Options())));
        var (code, output, _) = Run("check", file);
        Assert.Equal(0, code);
        Assert.Contains("an options file", output);
    }
}
