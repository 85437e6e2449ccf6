using Gravemint.Core;

namespace Gravemint.Frontend;

/// <summary>Texts of the game's own screens: the content's text for a key in the current language, else the English given.</summary>
public static class GameText
{
    public static string Or(string key, string english)
    {
        if (GameContext.Database?.Localization is not { } l)
        {
            return english;
        }
        string? text = l.Find(l.CurrentLanguage, key) ?? l.Find("en", key);
        return string.IsNullOrEmpty(text) ? english : text;
    }
}
