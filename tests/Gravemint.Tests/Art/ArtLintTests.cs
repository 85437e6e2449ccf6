/*
 * Pins down what the art linter reports about an SVG's text and which picture paths it accepts.
 * Each faulty SVG carries one offence and is matched by a fragment of the warning, so the wording
 * around that fragment may change freely.
 */
using Gravemint.Platform.Art;

namespace Gravemint.Tests.Art;

public class ArtLintTests
{
    /// <summary>
    /// An unclosed root element whose size and viewBox agree, so a row that adds one element
    /// reports only that element's fault. Rows about the size or viewBox write their own root
    /// instead.
    /// </summary>
    private const string Open = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"10\" height=\"10\" viewBox=\"0 0 10 10\">";

    [Theory]
    [InlineData(Open + "<text>Hi</text></svg>", "<text>")]
    [InlineData(Open + "<image href=\"#a\"/></svg>", "<image>")]
    [InlineData(Open + "<style>rect{fill:red}</style></svg>", "<style>")]
    [InlineData(Open + "<script>alert(1)</script></svg>", "<script>")]
    [InlineData(Open + "<rect width=\"1\" height=\"1\"><animate attributeName=\"x\"/></rect></svg>", "animation")]
    [InlineData(Open + "<use xlink:href=\"other.svg#x\"/></svg>", "another file")]
    [InlineData(Open + "<rect style=\"fill:red\" width=\"1\" height=\"1\"/></svg>", "style attributes")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\" viewBox=\"0 0 10 10\"/>", "differ from the viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"/>", "no viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"/>", "no width and height")]
    public void HouseRulesAreReported(string svg, string warning)
    {
        Assert.Contains(ArtLint.Check(svg), w => w.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// References inside the same document, url(#g) and href="#g", are allowed, unlike
    /// "other.svg#x" above.
    /// </summary>
    [Fact]
    public void CleanFilesAndInternalReferencesPass()
    {
        string svg = Open + "<defs><linearGradient id=\"g\"/></defs><rect width=\"10\" height=\"10\" fill=\"url(#g)\"/><use href=\"#g\"/></svg>";
        Assert.Empty(ArtLint.Check(svg));
        Assert.Empty(ArtLint.Check(ArtFixtures.Rect(40, 20)));
    }

    /// <summary>
    /// The refused rows each break one thing: an underscore, capitals, a leading hyphen, a doubled
    /// hyphen, an empty folder name.
    /// </summary>
    [Theory]
    [InlineData("desk/letter-open-0", true)]
    [InlineData("portraits/named/agnes-pell", true)]
    [InlineData("portraits/plants/vell_rose", false)]
    [InlineData("Desk/Marker", false)]
    [InlineData("desk/-marker", false)]
    [InlineData("desk/marker--held", false)]
    [InlineData("desk//marker", false)]
    public void NamesFollowTheHouseForm(string path, bool ok)
    {
        Assert.Equal(ok, ArtLint.IsHouseName(path));
    }
}
