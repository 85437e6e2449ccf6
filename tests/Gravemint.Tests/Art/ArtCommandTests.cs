/*
 * Drives the art command line in-process, from arguments to exit code and printed text. Run stands
 * in for the console: it passes two string writers to ArtCommand.Run and returns what was written
 * along with the code. The tests pin down three exit codes: 0 for success, 1 when check finds a
 * broken file, and 2 for wrong usage. Two tests also read the repository's own assets/art folder,
 * so they need a full checkout.
 */
using Gravemint.Cli;

namespace Gravemint.Tests.Art;

public class ArtCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ArtCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void CheckReportsBrokenFilesWithPathAndReasonAndFails()
    {
        using var temp = new TempFolder();
        temp.Write("desk/coin.svg", ArtFixtures.Rect(72, 72));
        string broken = temp.Write("desk/fax.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"");
        // Well-formed, so it earns a warning but is not counted among the broken files.
        string texty = temp.Write("hud/label.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"90\" height=\"30\" viewBox=\"0 0 90 30\"><text x=\"4\" y=\"20\">Hi</text></svg>");

        var (code, output, _) = Run("check", "--root", temp.Path);
        Assert.Equal(1, code);
        Assert.Contains($"BROKEN: {broken}: not well-formed XML", output);
        Assert.Contains($"warning: {texty}: uses <text>", output);
        Assert.Contains("3 files, 1 broken", output);

        // The file with the warning is still there, so the 0 below shows that warnings alone do
        // not fail the check.
        File.Delete(broken);
        Assert.Equal(0, Run("check", "--root", temp.Path).Code);
    }

    [Fact]
    public void SheetWritesAPngWithBrokenFilesAndGeneratedPortraits()
    {
        using var temp = new TempFolder();
        temp.Write("art/desk/coin.svg", ArtFixtures.Rect(72, 72));
        temp.Write("art/desk/broken.svg", "nope");
        // The "out" folder does not exist yet; the command has to create it.
        string png = Path.Combine(temp.Path, "out", "sheet.png");
        string shipped = Path.Combine(ArtFixtures.RepoRoot(), "assets", "art");

        // The root option may be repeated. Unlike check, sheet still succeeds when one of the
        // pictures is broken.
        var (code, output, error) = Run("sheet", png, "--root", Path.Combine(temp.Path, "art"), "--root", shipped, "--only", "desk", "--portraits", "3", "--cell", "96");
        Assert.True(code == 0, error);
        // Two pictures of the fixture, the shipped desk art (however much there is) and three portraits.
        var counted = System.Text.RegularExpressions.Regex.Match(output, @"\((\d+) pictures, 1 broken\)");
        Assert.True(counted.Success, output);
        // The least possible count is 2 fixture pictures plus 3 portraits; shipped art may raise
        // it without breaking the test.
        Assert.True(int.Parse(counted.Groups[1].Value) >= 5, output);
        byte[] bytes = File.ReadAllBytes(png);
        // The first four bytes of the PNG signature: 0x89 followed by the letters PNG.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
    }

    [Theory]
    [InlineData("sheet")]
    [InlineData("sheet", "a.png", "--scale", "big")]
    [InlineData("sheet", "a.png", "--scale", "0")]
    [InlineData("check", "--frobnicate")]
    [InlineData("portrait", "a.svg")]
    [InlineData("paint")]
    public void BadUsageSaysWhatIsWrong(params string[] args)
    {
        var (code, _, error) = Run(args);
        // Covers a missing output name, a scale that is no number or zero, an unknown option, a
        // portrait without its options and an unknown subcommand.
        Assert.Equal(2, code);
        Assert.Contains("art", error);
    }

    [Fact]
    public void PortraitWritesTheSameFaceForTheSamePerson()
    {
        using var temp = new TempFolder();
        string shipped = Path.Combine(ArtFixtures.RepoRoot(), "assets", "art");
        string a = Path.Combine(temp.Path, "a.svg"), b = Path.Combine(temp.Path, "b.svg");
        Assert.Equal(0, Run("portrait", a, "--id", "77", "--age", "61", "--job", "job_law", "--root", shipped).Code);
        Assert.Equal(0, Run("portrait", b, "--id", "77", "--age", "61", "--job", "job_law", "--root", shipped).Code);
        // The two runs differ in nothing but the output path, so equal text also shows that the
        // path does not affect the picture.
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
    }
}
