/*
 * Checks how a person's id, age and job become a portrait: Choose picks named parts and colours,
 * and Compose turns the same inputs into SVG text. Most tests share one generator loaded from the
 * shipped portraits folder, so they check that data as much as the code. The tests of faulty data
 * and of id prefixes write a small folder of their own and load a separate generator from it.
 * Where a rule concerns many people, a test runs a range of ids and asserts it for each one.
 */
using Gravemint.Desk.Portraits;
using Gravemint.Platform.Art;

namespace Gravemint.Tests.Art;

public class PortraitGeneratorTests
{
    /// <summary>
    /// Loaded on the first use of Value and then shared by the tests. Lazy keeps an exception from
    /// its factory, so if loading throws, each test that uses this fails with the same error.
    /// </summary>
    private static readonly Lazy<PortraitGenerator> Shipped = new(() => PortraitGenerator.Load(ArtFixtures.PortraitsFolder()));

    [Fact]
    public void ShippedDataHasNoProblems()
    {
        Assert.Empty(Shipped.Value.Problems);
    }

    [Fact]
    public void TheSamePersonAlwaysLooksTheSame()
    {
        // A second generator, loaded separately, shows that the picture follows from id, age, job
        // and data, and not from state held in one instance.
        var other = PortraitGenerator.Load(ArtFixtures.PortraitsFolder());
        foreach (ulong id in new ulong[] { 0, 1, 42, ulong.MaxValue, 0xDEADBEEFCAFEUL })
        {
            Assert.Equal(Shipped.Value.Compose(id, 46, "job_sciences"), other.Compose(id, 46, "job_sciences"));
        }
    }

    [Fact]
    public void HundredsOfPeopleLookDifferent()
    {
        var choices = new HashSet<PortraitChoice>();
        var faces = new HashSet<(string, string, string, string, string, string)>();
        for (ulong id = 1; id <= 500; id++)
        {
            // Ages run from 20 to 79: id 1 gets 21, id 59 gets 79 and id 60 starts again at 20.
            // The largest product is about 1.3e12, so the multiplication does not overflow.
            var c = Shipped.Value.Choose(id * 2654435761UL, 20 + (int)(id % 60), "job_administrative");
            choices.Add(c);
            faces.Add((c.Face, c.Eyes, c.Nose, c.Mouth, c.Hair, c.Skin));
        }
        // Whole looks never repeat among 500; even the main features alone rarely do.
        Assert.Equal(500, choices.Count);
        // At least 451 distinct sets of main features are needed, so up to 49 of the 500 people
        // may repeat one. Clothing and hair colour are not part of this count.
        Assert.True(faces.Count > 450, $"only {faces.Count} distinct faces among 500 people");
    }

    /// <summary>
    /// Each row pairs a job with the garments it may wear. Any one of them passes, so the test does
    /// not show that each garment gets picked.
    /// </summary>
    public static TheoryData<string, string[]> Jobs => new()
    {
        { "job_medical", ["scrubs", "lab-coat"] },
        { "job_law", ["suit-tie"] },
        { "job_unlawful", ["stripes", "hoodie"] },
        { "food_service", ["chef-jacket", "apron"] },
    };

    [Theory]
    [MemberData(nameof(Jobs))]
    public void ClothesFitTheOccupation(string job, string[] clothing)
    {
        for (ulong id = 0; id < 60; id++)
        {
            Assert.Contains(Shipped.Value.Choose(id, 40, job).Clothing, clothing);
        }
    }

    [Fact]
    public void OccupationHeadwearAppearsOnlyWhereItBelongs()
    {
        // Only the id varies here, so the cap is down to chance per person: it must turn up at
        // least once in 200, and the other heads must be bare.
        var medical = Enumerable.Range(0, 200).Select(i => Shipped.Value.Choose((ulong)i, 40, "job_medical").Headwear).ToList();
        Assert.Contains("surgical-cap", medical);
        Assert.All(medical, h => Assert.True(h is null or "surgical-cap"));
        var clerks = Enumerable.Range(0, 200).Select(i => Shipped.Value.Choose((ulong)i, 40, "job_administrative"));
        Assert.All(clerks, c => Assert.Null(c.Headwear));
    }

    [Fact]
    public void AgeShowsInHairFacialHairAndLines()
    {
        var children = Enumerable.Range(0, 200).Select(i => Shipped.Value.Choose((ulong)i, 8, "job_student")).ToList();
        Assert.All(children, c => Assert.Null(c.FacialHair));
        Assert.All(children, c => Assert.True(c.AgeMarks is null or "freckles"));
        var old = Enumerable.Range(0, 200).Select(i => Shipped.Value.Choose((ulong)i, 82, "job_retired")).ToList();
        Assert.All(old, c => Assert.Equal("lines-heavy", c.AgeMarks));
        // At least 151 of the 200 must have one of these two colours, which leaves room for up to
        // 49 old people with another.
        Assert.True(old.Count(c => c.HairColour is "#9C968A" or "#E8E2D4") > 150);
        Assert.DoesNotContain(old, c => c.Hair == "spiky" || c.Hair == "mohawk");
    }

    [Fact]
    public void PlantsArePlantsAndUnknownJobsDressByDefault()
    {
        Assert.NotNull(Shipped.Value.Choose(3, 2, "job_plant").Whole);
        // A plant has no neck (nor any other part of a person).
        Assert.DoesNotContain("M101 168", Shipped.Value.Compose(3, 2, "job_plant"));
        // The same path text must appear for a person. Without this, the check above would still
        // pass if the neck drawing changed and the text occurred nowhere.
        Assert.Contains("M101 168", Shipped.Value.Compose(3, 30, "job_retired"));
        var stranger = Shipped.Value.Choose(3, 30, "job_astronaut");
        Assert.Null(stranger.Whole);
        Assert.Null(stranger.Headwear);
    }

    [Fact]
    public void ComposedPortraitsRasteriseAtThePhotoSize()
    {
        // Ages step by four from 0 to 88 for ids 0 to 22, and id 23 wraps to 2 (92 % 90), so
        // babies and the very old are both drawn.
        for (ulong id = 0; id < 24; id++)
        {
            string svg = Shipped.Value.Compose(id * 977, (int)(id * 4 % 90), "job_retired");
            Assert.DoesNotContain("{", svg);
            var raster = SvgRasterizer.Rasterize(svg, 1f);
            // The fixtures' parts are 240 by 288 and the photo is three quarters of that: 240 *
            // 0.75 = 180 and 288 * 0.75 = 216.
            Assert.Equal((180, 216), (raster.Width, raster.Height));
            Assert.False(ArtLint.IsBlank(raster));
            Assert.Empty(ArtLint.Check(svg));
        }
    }

    [Fact]
    public void BadDataIsReportedWithItsFileAndLine()
    {
        using var temp = new TempFolder();
        // Holds several faults at once: a colour that is not hex, an unknown kind of part,
        // clothing with no such part, and no default occupation. Load must collect them in
        // Problems and not stop at the first.
        temp.Write("portraits.yaml", "skin-tones: [\"#F5D6C0\", \"pink\"]\nparts:\n  face:\n    - {name: oval}\n  horns:\n    - {name: big}\noccupations:\n  job_x:\n    clothing: [cape]\n");
        temp.Write("parts/face/oval.svg", ArtFixtures.Rect(240, 288));
        var generator = PortraitGenerator.Load(temp.Path);
        var problems = string.Join("\n", generator.Problems);
        Assert.Contains("'pink'", problems);
        Assert.Contains("horns", problems);
        Assert.Contains("cape", problems);
        Assert.Contains("default", problems);
        Assert.Contains(Path.Combine(temp.Path, "parts", "base", "neck.svg"), problems);
        // Still draws a face from what there is.
        Assert.Contains("<rect", generator.Compose(1, 30, "job_x"));

        // The bracket is never closed, so the YAML cannot be parsed at all. Load must still return
        // a generator that carries the problem.
        temp.Write("portraits.yaml", "parts:\n  face: [\n");
        var unreadable = PortraitGenerator.Load(temp.Path);
        Assert.Contains(unreadable.Problems, p => p.Contains("portraits.yaml:", StringComparison.Ordinal));
        temp.Write("portraits.yaml", "skin-tones: []\nbeards: yes\n");
        Assert.Contains(PortraitGenerator.Load(temp.Path).Problems, p => p.Contains("portraits.yaml:2", StringComparison.Ordinal));
    }

    [Fact]
    public void PartIdsArePrefixedSoTwoPartsNeverClash()
    {
        using var temp = new TempFolder();
        temp.Write("portraits.yaml", "parts:\n  face:\n    - {name: a}\n  eyes:\n    - {name: b}\noccupations:\n  default: {}\n");
        // Both parts use the id "g" on purpose. In one SVG document a shared id would let one part
        // take the other's gradient.
        string withId = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"240\" height=\"288\" viewBox=\"0 0 240 288\"><defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#FFFFFF\"/></linearGradient></defs><rect width=\"10\" height=\"10\" fill=\"url(#g)\"/></svg>";
        temp.Write("parts/face/a.svg", withId);
        temp.Write("parts/eyes/b.svg", withId);
        temp.Write("parts/base/neck.svg", ArtFixtures.Rect(240, 288));
        string svg = PortraitGenerator.Load(temp.Path).Compose(1, 30, "x");
        // The prefix is the kind of part and its name, so "g" in face/a becomes face-a-g. The
        // definition and its url(#...) reference must be renamed alike, or the fill is lost.
        Assert.Contains("id=\"face-a-g\"", svg);
        Assert.Contains("url(#eyes-b-g)", svg);
        Assert.DoesNotContain("id=\"g\"", svg);
    }

    [Theory]
    [InlineData("88", 88)]
    [InlineData(" 34 years", 34)]
    [InlineData("about 40", 40)]
    [InlineData("", 35)]
    [InlineData(null, 35)]
    [InlineData("ancient", 35)]
    [InlineData("99999999999999", 150)]
    public void AgesAreReadFromTheProfileText(string? text, int age)
    {
        // Text around the number is ignored, text with no digits gives 35, and a number too large
        // for an int gives 150 and does not overflow.
        Assert.Equal(age, PortraitGenerator.ParseAge(text));
    }

    [Fact]
    public void OccupationSelectorValuesNameTheirJobs()
    {
        Assert.Equal("job_medical", PortraitGenerator.OccupationKey(13));
        Assert.Equal("job_plant", PortraitGenerator.OccupationKey(24));
        Assert.Equal("default", PortraitGenerator.OccupationKey(0));
        Assert.Equal("default", PortraitGenerator.OccupationKey(99));
        Assert.Equal(Shipped.Value.Compose(5, 30, "job_medical"), Shipped.Value.Compose(5, 30, 13));
    }
}
