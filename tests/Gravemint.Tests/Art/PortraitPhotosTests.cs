/*
 * Checks that PortraitPhotos uses drawn art where the library has it and a generated portrait
 * where it has none, following the backend's live texture count to see that each generated photo
 * is made once and freed by Release.
 */
using Gravemint.Desk.Portraits;
using Gravemint.Platform.Art;
using Gravemint.Platform.Backend;

namespace Gravemint.Tests.Art;

public class PortraitPhotosTests
{
    [Fact]
    public void DrawnPhotosWinAndMissingOnesAreGeneratedNeverPlaceholders()
    {
        using var temp = new TempFolder();
        temp.Write("portraits/named/agnes-pell.svg", ArtFixtures.Rect(180, 216, "#8C7BB8"));
        var backend = new NullRenderBackend();
        using var art = new ArtLibrary(new ArtLibraryOptions { Root = temp.Path }, backend);
        art.Load();
        var photos = new PortraitPhotos(art, PortraitGenerator.Load(ArtFixtures.PortraitsFolder()));

        var agnes = photos.PhotoFor(1, "art/portraits/named/agnes-pell.svg", "88", "job_retired");
        Assert.Equal("portraits/named/agnes-pell", agnes.Path);
        // Taken after the drawn photo is loaded, so later differences come from generated photos
        // alone.
        int textures = backend.LiveTextureCount;

        var rando = photos.PhotoFor(2, "art/portraits/generated/abel_morrow.png", "41", 6);
        var nobody = photos.PhotoFor(3, null, null, "job_student");
        Assert.False(rando.IsPlaceholder);
        Assert.False(nobody.IsPlaceholder);
        Assert.Equal(PortraitGenerator.SpriteKey(2), rando.Path);
        Assert.Same(rando, photos.PhotoFor(2, "art/portraits/generated/abel_morrow.png", "41", 6));
        // Three calls add only two textures, because the repeated request for person 2 returned
        // the photo already made.
        Assert.Equal(textures + 2, backend.LiveTextureCount);

        photos.Release(2);
        photos.Release(3);
        Assert.Equal(textures, backend.LiveTextureCount);
    }
}
