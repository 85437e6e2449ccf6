using System.Text.RegularExpressions;
using Gravemint.Narrative;
using Gravemint.Narrative.Compiler;
using Gravemint.Tests.Art;

namespace Gravemint.Tests.Narrative;

/// <summary>
/// Every text key the game's code names has an English text in the content, so that each can be translated
/// (a key only the code knows shows its English fallback in every language).
/// </summary>
public class GameTextKeyTests
{
    [Fact]
    public void Every_key_the_code_names_has_its_English_in_the_content()
    {
        var result = ContentCompiler.Compile(ContentSources.Read(NarrativeFixture.FindContentDir()));
        var db = result.Database!;
        // A literal the code joins with more ("General.HoverText.SalaryCoin" + n) is a prefix, not a key.
        var key = new Regex("\"(General\\.[A-Za-z0-9_.]*[A-Za-z0-9_])\"(?!\\s*\\+)");
        var missing = new List<string>();
        string src = Path.Combine(ArtFixtures.RepoRoot(), "src", "Gravemint");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                foreach (Match m in key.Matches(lines[i]))
                {
                    if (db.Localization.Find("en", m.Groups[1].Value) is null)
                    {
                        missing.Add($"{Path.GetRelativePath(src, file)}:{i + 1}: {m.Groups[1].Value}");
                    }
                }
            }
        }
        Assert.True(missing.Count == 0, "keys without English in content/translations/en.yaml:\n" + string.Join("\n", missing));
    }
}
