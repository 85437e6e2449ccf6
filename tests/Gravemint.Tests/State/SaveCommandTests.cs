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
        data.CurrentPlayerState.RolledRandos.Add(ulong.MaxValue);
        data.CurrentPlayerState.CurrentDrink = "Grüner Fizz";
        Write(folder, "Save.RIP", SaveFiles.EncodeSave(data));

        var (code, output, _) = Run("show", "--data-dir", folder.Path);

        Assert.Equal(0, code);
        Assert.Contains("\n  \"CurrentPlayerState\": {", output);
        Assert.Contains("Grüner Fizz", output);
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(ulong.MaxValue, doc.RootElement.GetProperty("CurrentPlayerState").GetProperty("RolledRandos")[0].GetUInt64());
    }

    [Fact]
    public void CheckNamesTheMissingAndUnknownFields()
    {
        using var folder = new TempFolder();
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

    [Theory]
    [InlineData("show")]
    [InlineData("check")]
    public void AnUnreadableOrMissingFileExitsWithOne(string verb)
    {
        using var folder = new TempFolder();
        byte[] good = SaveFiles.EncodeSave(new SaveData());
        string torn = Write(folder, "torn.RIP", good[..^10]);
        Assert.Equal(1, Run(verb, torn).Code);
        Assert.Contains("torn or truncated", Run(verb, torn).Err);
        Assert.Equal(1, Run(verb, folder.File("nothing.RIP")).Code);
        Assert.Equal(1, Run(verb, "--data-dir", folder.Path).Code);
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
