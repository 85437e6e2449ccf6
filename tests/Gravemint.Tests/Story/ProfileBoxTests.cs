using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;

namespace Gravemint.Tests.Story;

/// <summary>
/// Every person's name and job fit on one line of their box on the document, and the bio in the
/// document's eight lines, laid out with the document's own fonts and sizes (English).
/// </summary>
public sealed class ProfileBoxTests
{
    // The document's boxes (the desk scene's profile document): size in pixels, wrap width, style.
    private static readonly TextSettings NameBox = new(FontSize: 24, WrapWidth: 236, Alignment: TextAlignment.Center);
    private static readonly TextSettings JobBox = new(FontSize: 24, WrapWidth: 236, Alignment: TextAlignment.Center);
    private static readonly TextSettings BioBox = new(FontSize: 22, WrapWidth: 430, Alignment: TextAlignment.Center, Style: FontStyle.Bold);
    private const int BioLines = 8;

    [Fact]
    public void Names_jobs_and_bios_fit_their_boxes()
    {
        var result = NarrativeDatabase.Load(NarrativeFixture.FindContentDir());
        Assert.True(result.Succeeded, string.Join("\n", result.Errors.Select(e => e.ToString())));
        var db = result.Database!;
        var host = HeadlessHost.Create();
        using var engine = host.Engine;
        var fonts = engine.Fonts;
        var problems = new List<string>();
        foreach (var p in db.GetObjectsOfTemplate("template_profile"))
        {
            // The credits' documents are the end of the game's own business, written with the credits.
            if (p.Parent?.Name == "credits_authors")
            {
                continue;
            }
            string Text(string field) => db.Localize(p, field).Replace("[SPAWN_COUNTER]", "99", StringComparison.Ordinal);
            void Check(string field, in TextSettings box, int lines)
            {
                string text = Text(field);
                int used = fonts.Measure(text, box).Lines;
                if (text.Length > 0 && used > lines)
                {
                    problems.Add($"{p.Name}.{field} takes {used} lines (at most {lines}): \"{text}\"");
                }
            }
            Check("profile_name", NameBox, 1);
            Check("profile_job", JobBox, 1);
            Check("profile_bio", BioBox, BioLines);
        }
        Assert.True(problems.Count == 0, problems.Count + " texts overflow:\n" + string.Join("\n", problems));
    }
}
