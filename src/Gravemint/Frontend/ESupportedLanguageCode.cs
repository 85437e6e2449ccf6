namespace Gravemint.Frontend;

/// <summary>The languages of the game; the value's name is the localisation's language code.</summary>
public enum ESupportedLanguageCode
{
    en = 0,
    br = 1,
    ru = 2,
    tr = 3,
    zhs = 4,
    zht = 5,
    es = 6,
}
