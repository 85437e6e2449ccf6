/*
 * Selects a clip's loudness target; declaration order also sorts catalogue entries.
 */
namespace Gravemint.Audio;

public enum SoundCategory
{
    Sfx,
    Ui,
    Music,
    Voice,
    Ambience,
}
