using Gravemint.Platform.Art;

namespace Gravemint.Desk.Portraits;

/// <summary>
/// The photo on a person's document: the drawn picture the profile names (its preview, for example
/// "art/portraits/named/agnes-pell.svg") when that file exists, otherwise a generated portrait fitting the
/// person's id, age and occupation, so that no document ever shows a placeholder for a missing photo.
/// Generated photos live in their own textures until <see cref="Release"/>.
/// </summary>
public sealed class PortraitPhotos
{
    private readonly ArtLibrary _art;
    private readonly PortraitGenerator _generator;

    public PortraitPhotos(ArtLibrary art, PortraitGenerator generator)
    {
        _art = art;
        _generator = generator;
    }

    /// <summary>The photo for a person; <paramref name="ageText"/> is the profile's age as written ("88").</summary>
    public ArtSprite PhotoFor(ulong profileId, string? preview, string? ageText, string occupation)
    {
        if (!string.IsNullOrWhiteSpace(preview) && _art.Contains(preview))
        {
            return _art.Get(preview);
        }
        string svg = _generator.Compose(profileId, PortraitGenerator.ParseAge(ageText), occupation);
        return _art.GetGenerated(PortraitGenerator.SpriteKey(profileId), svg);
    }

    /// <inheritdoc cref="PhotoFor(ulong, string?, string?, string)"/>
    public ArtSprite PhotoFor(ulong profileId, string? preview, string? ageText, int occupationSelector) =>
        PhotoFor(profileId, preview, ageText, PortraitGenerator.OccupationKey(occupationSelector));

    /// <summary>Frees a generated photo's texture (when the person's document leaves the desk).</summary>
    public void Release(ulong profileId) => _art.Release(PortraitGenerator.SpriteKey(profileId));
}
