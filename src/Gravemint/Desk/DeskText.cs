using Gravemint.Core;

namespace Gravemint.Desk;

/// <summary>
/// Localisation for the desk's texts. A key the content does not translate (yet) shows the desk's own English
/// line, never the raw key: the player reads a sentence even while the content is being written.
/// </summary>
public static class DeskText
{
    /// <summary>The desk's own English lines, by key, for keys the content lacks.</summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["General.Desk.FateSpareNote"] = "A red slip is pinned to the corner: \"This one stays. -F.\"",
        ["General.FaxConfirmQuestion"] = "Send the day's files? There is no calling them back.",
        ["General.FaxConfirmQuestionIncomplete"] = "Every file needs a mark before the fax will take it.",
        ["General.HoverText.DeskDrawerClosed"] = "Open the drawer",
        ["General.HoverText.DeskDrawerOpen1"] = "Shut the drawer. Mind your bones.",
        ["General.HoverText.DeskDrawerOpen2"] = "Shut the drawer",
        ["General.HoverText.DeusFaxMachinaAllMarked"] = "The fax: everything is marked, ready to send",
        ["General.HoverText.DeusFaxMachinaNotAllMarked"] = "The fax: some files still need a mark",
        ["General.HoverText.FatePaperworkProfile"] = "Fate's own file. Careful now.",
        ["General.HoverText.GrimReaperPaperworkProfile"] = "Your own file. Think twice.",
        ["General.HoverText.LetterOfFate"] = "Today's letter from Fate",
        ["General.HoverText.MarkerOfDeath"] = "The marker",
        ["General.HoverText.PaperworkMarkEraserActiveIMDisabled"] = "Nothing to erase in this box",
        ["General.HoverText.PaperworkMarkEraserActiveIMEnabled"] = "The eraser could take this back",
        ["General.HoverText.PaperworkMarkEraserPickedUp"] = "Erase the scribbles",
        ["General.HoverText.PaperworkMarkEraserPickedUpDefault"] = "Nothing to erase in this box",
        ["General.HoverText.PaperworkMarkEraserPickedUpDieIMEnabled"] = "take back the ending",
        ["General.HoverText.PaperworkMarkEraserPickedUpLiveIMEnabled"] = "take back the mercy",
        ["General.HoverText.PaperworkMarkFOCUS"] = "Pick up the marker to decide",
        ["General.HoverText.PaperworkMarkMarkerPicekdUpDieDefault"] = "to die",
        ["General.HoverText.PaperworkMarkMarkerPicekdUpDieFate"] = "Mark Fate to die",
        ["General.HoverText.PaperworkMarkMarkerPicekdUpLiveDefault"] = "to be spared",
        ["General.HoverText.PaperworkMarkMarkerPicekdUpLiveFate"] = "Spare Fate",
        ["General.HoverText.PaperworkMarkNoEraser"] = "Decided. Only an eraser could change it.",
        ["General.HoverText.SalaryCoin0"] = "A salary coin: a hundred",
        ["General.HoverText.SalaryCoin4"] = "Salary coins, a hundred each",
    };

    /// <summary>The localisation of <paramref name="key"/>; the desk's English line, else <paramref name="fallback"/>, when it has none.</summary>
    public static string Localize(string key, string fallback)
    {
        if (string.IsNullOrEmpty(key))
        {
            return fallback;
        }
        string text = GameContext.Database?.Localize(key) ?? key;
        if (!string.IsNullOrEmpty(text) && text != key)
        {
            return text;
        }
        return English.TryGetValue(key, out var english) ? english : fallback;
    }

    /// <summary>The localisation of one of the desk's keys (its English line when the content lacks it).</summary>
    public static string L(string key) => Localize(key, key);
}
