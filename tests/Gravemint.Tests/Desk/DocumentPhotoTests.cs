using Gravemint.Core;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

[Collection(GameCollection.Name)]
public class DocumentPhotoTests
{
    /// <summary>The game's boot with its art: every document of the first day shows a face, none the "unknown" photo.</summary>
    [Fact]
    public void EveryDocumentOfTheDayShowsItsPersonsPortrait()
    {
        using var w = DeskWorld.Create(art: true);
        var unknown = GameContext.SpriteLookup("document/photo-unknown");
        Assert.NotNull(unknown);
        var docs = w.Papers.PaperworkList;
        Assert.NotEmpty(docs);
        foreach (var doc in docs)
        {
            var photo = doc.ImagePhoto!.Sprite;
            Assert.NotNull(photo);
            Assert.NotSame(unknown, photo);
        }
        // Two people never share one generated face.
        Assert.Equal(docs.Count, docs.Select(d => d.ImagePhoto!.Sprite).Distinct().Count());
    }
}
