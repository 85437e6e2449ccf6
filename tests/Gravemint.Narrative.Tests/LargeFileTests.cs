/*
 * Builds one object file of 4000 drinks and notes the line on which each drink starts. The tests
 * then compare those numbers with the locations the compiler gives to objects and to errors deep
 * in the file.
 */
using System.Text;
using Gravemint.Narrative;

namespace Gravemint.Narrative.Tests;

/// <summary>Large object files are parsed in pieces; lines must come out as if read in one go.</summary>
public class LargeFileTests
{
    private const int Count = 4000;

    /// <summary>
    /// The extra callback can add text after a drink's own four lines; the returned map gives the
    /// first line of each drink by name.
    /// </summary>
    private static (string Text, Dictionary<string, int> Lines) Drinks(Func<int, string>? extra = null)
    {
        var sb = new StringBuilder("# many drinks\n");
        var lines = new Dictionary<string, int>();
        int line = 2;
        for (int i = 0; i < Count; i++)
        {
            lines[$"drink_{i}"] = line;
            string more = extra?.Invoke(i) ?? "";
            sb.Append($"- template: template_drink\n  name: drink_{i}\n  display: Drink number {i}\n  drink_peace_positive: {(i % 2 == 0 ? "true" : "false")}\n{more}");
            // Four lines a drink plus the line breaks in the extra text, so later drinks stay
            // right after an insertion.
            line += 4 + more.Count(c => c == '\n');
        }
        return (sb.ToString(), lines);
    }

    [Fact]
    public void ObjectsOfALargeFileKeepTheirLines()
    {
        var (text, lines) = Drinks();
        Assert.True(text.Length > 300_000);
        var db = NarrativeFixture.WithGameSchema().File("objects/drinks.yaml", text).Build();
        foreach (int i in new[] { 0, 1, 1234, 2999, Count - 1 })
        {
            var drink = db.FindObject($"drink_{i}")!;
            Assert.Equal(new SourceLocation("objects/drinks.yaml", lines[drink.Name]), drink.Source);
            Assert.Equal(i % 2 == 0, drink.GetBool("drink_peace_positive"));
        }
        Assert.Equal(Count, db.GetObjectsOfTemplate("template_drink").Count);
    }

    /// <summary>
    /// The offset is 4 because the bad line follows the drink's four regular lines: drink_3500
    /// starts at 2 + 3500 * 4 = 14002, so its error belongs on 14006.
    /// </summary>
    [Theory]
    [InlineData(3500, "  drink_peace_postive: true\n", "E106", 4)]
    [InlineData(3600, "  drink_peace_negative: [oops\n", "E010", 4)]
    [InlineData(3700, "  folder: nowhere\n", "E110", 4)]
    public void ProblemsDeepInALargeFileNameTheirLine(int broken, string line, string code, int offsetInObject)
    {
        var (text, lines) = Drinks(i => i == broken ? line : "");
        var result = NarrativeFixture.WithGameSchema().File("objects/drinks.yaml", text).Compile();
        var error = Assert.Single(result.Diagnostics, d => d.IsError);
        Assert.Equal(code, error.Code);
        Assert.Equal(lines[$"drink_{broken}"] + offsetInObject, error.Line);
    }
}
