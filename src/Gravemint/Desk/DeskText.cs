using Gravemint.Core;

namespace Gravemint.Desk;

/// <summary>Localisation for the desk's own captions: a key the content does not translate yet shows the given text, never the raw key.</summary>
public static class DeskText
{
    public static string Localize(string key, string fallback)
    {
        if (string.IsNullOrEmpty(key))
        {
            return fallback;
        }
        string text = GameContext.Database?.Localize(key) ?? key;
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }
}
