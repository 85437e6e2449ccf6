/*
 * Fills an AudioManager with clip names and start positions, in two passes. Apply copies names and
 * explicit seconds from the scene settings and must come first, because ApplyStartPoints reads the
 * theme names from the manager to look up their scores. The second pass overwrites the seconds
 * with the beginnings of the chosen score sections wherever those can be found. The results land
 * in the manager's public fields, which it reads when it starts a theme.
 */
using Gravemint.Platform.Core;

namespace Gravemint.Audio;

/// <summary>Sets the audio manager's clips and start points from its scene settings.</summary>
public static class AudioManagerSettings
{
    /// <summary>The themes that start at set points: their clip, the setting naming the score's sections, and the points.</summary>
    private static readonly (Func<AudioManager, string> Clip, string Key, Action<AudioManager, float>[] Points)[] StartPoints =
    {
        (m => m.FateTheme, "FateThemeStartSections", new Action<AudioManager, float>[]
            { (m, v) => m.FateThemeTimestampFirst = v, (m, v) => m.FateThemeTimestampSecond = v, (m, v) => m.FateThemeTimestampThird = v }),
        (m => m.ElevatorTheme, "ElevatorThemeStartSections", new Action<AudioManager, float>[]
            { (m, v) => m.ElevatorThemeTimestampFirst = v, (m, v) => m.ElevatorThemeTimestampSecond = v }),
        (m => m.ShopTheme, "ShopThemeStartSections", new Action<AudioManager, float>[]
            { (m, v) => m.MortimerThemeTimestampFirst = v, (m, v) => m.MortimerThemeTimestampSecond = v, (m, v) => m.MortimerThemeTimestampThird = v }),
        (m => m.DeskThemeNormal, "DeskThemeNormalStartSections", new Action<AudioManager, float>[]
            { (m, v) => m.DesktopThemeTimestampFirst = v, (m, v) => m.DesktopThemeTimestampSecond = v, (m, v) => m.DesktopThemeTimestampThird = v }),
        (m => m.DeskThemeSwing, "DeskThemeSwingStartSections", new Action<AudioManager, float>[]
            { (m, v) => m.DesktopThemeSwingTimestampFirst = v, (m, v) => m.DesktopThemeSwingTimestampSecond = v, (m, v) => m.DesktopThemeSwingTimestampThird = v }),
        (m => m.DeskThemeChill, "DeskThemeChillStartSections", new Action<AudioManager, float>[]
            { (m, v) => m.DesktopThemeChillTimestampFirst = v, (m, v) => m.DesktopThemeChillTimestampSecond = v, (m, v) => m.DesktopThemeChillTimestampThird = v }),
    };

    /// <summary>
    /// The themes' start points from their scores: each theme's setting lists sections by number (0 the first; by
    /// default the first sections in order), and <paramref name="sectionStarts"/> gives the seconds at which the
    /// named piece's sections begin (null when the piece is unknown). A number past the score's last section, or an
    /// unknown piece, is logged and leaves that point at the start.
    /// </summary>
    public static void ApplyStartPoints(AudioManager m, SceneSettings s, Func<string, IReadOnlyList<double>?> sectionStarts, Platform.Logging.Log log)
    {
        // Each entry pairs a theme with its own setters, so adding a theme with set points means
        // adding a table row, without changing this loop. The number of setters is the number of
        // points the theme has: two for the elevator and three for the others.
        foreach (var (clip, key, points) in StartPoints)
        {
            string name = clip(m);
            // A theme without a name is passed over silently, since there is no piece to look up.
            if (name.Length == 0)
            {
                continue;
            }
            var starts = sectionStarts(name);
            if (starts is null)
            {
                log.Warning($"{s.Source}: no score '{name}' for its start points; it starts at its beginning");
                // The points keep the values they had, and the remaining themes are still handled.
                continue;
            }
            // For the elevator theme, a setting of 4, 0 puts the first point at the start of
            // section 4 and the second at the start of section 0. Without the setting the list is
            // 0, 1. An entry that cannot be converted to an integer throws and ends the whole
            // pass.
            var wanted = s.Has(key) ? s.GetList(key).Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)).ToList() : Enumerable.Range(0, points.Length).ToList();
            // Stops at the shorter of the two lists: surplus section numbers are ignored, and
            // points without a number keep their value.
            for (int i = 0; i < points.Length && i < wanted.Count; i++)
            {
                int section = wanted[i];
                // With 5 sections the valid numbers are 0 to 4. A number outside the range skips
                // only its own point, and the next ones are still set.
                if (section < 0 || section >= starts.Count)
                {
                    log.Warning($"{s.Source}: {key} names section {section} of '{name}', which has {starts.Count}");
                    continue;
                }
                points[i](m, (float)starts[section]);
            }
        }
    }

    public static AudioManager Apply(AudioManager m, SceneSettings s)
    {
        // The field's present value is passed as the fallback, so a setting that is absent leaves
        // the manager's value in place.
        string S(string key, string current) => s.GetString(key, current);
        m.ClipButtonClick = S("ClipButtonClick", m.ClipButtonClick);
        m.ClipTest = S("ClipTest", m.ClipTest);
        m.MarkDeath = S("MarkDeath", m.MarkDeath);
        m.MarkSpare = S("MarkSpare", m.MarkSpare);
        m.MarkErase = S("MarkErase", m.MarkErase);
        m.MenuTheme = S("MenuTheme", m.MenuTheme);
        m.ElevatorTheme = S("ElevatorTheme", m.ElevatorTheme);
        m.ShopTheme = S("ShopTheme", m.ShopTheme);
        m.BedroomTheme = S("BedroomTheme", m.BedroomTheme);
        m.FateTheme = S("FateTheme", m.FateTheme);
        m.DeskThemeNormal = S("DeskThemeNormal", m.DeskThemeNormal);
        m.DeskThemeSwing = S("DeskThemeSwing", m.DeskThemeSwing);
        m.DeskThemeChill = S("DeskThemeChill", m.DeskThemeChill);
        m.IntroComicTheme = S("IntroComicTheme", m.IntroComicTheme);
        m.IntroComicThemeDark = S("IntroComicThemeDark", m.IntroComicThemeDark);
        m.ClipElevatorDing = S("ClipElevatorDing", m.ClipElevatorDing);
        m.ClipMortimerCoin = S("ClipMortimerCoin", m.ClipMortimerCoin);
        m.BarTheme = S("BarTheme", m.BarTheme);
        m.ClipFidgetLoop = S("ClipFidgetLoop", m.ClipFidgetLoop);
        m.ClipChaosGlobeLoop = S("ClipChaosGlobeLoop", m.ClipChaosGlobeLoop);
        m.ClipOfficeAmbience = S("ClipOfficeAmbience", m.ClipOfficeAmbience);
        // The three lists are added to and not replaced, so entries already there stay in front.
        m.ClipButtonClicksMenu.AddRange(s.GetStringList("ClipButtonClicksMenu"));
        // Order matters here and in the next list, because the spawn counter uses a digit as the
        // index: the first entry is spoken for 0, the second for 1.
        m.ClipsUp.AddRange(s.GetStringList("ClipsUp"));
        m.ClipsDown.AddRange(s.GetStringList("ClipsDown"));
        // The same fallback rule as for the names, applied to start points in seconds.
        float F(string key, float current) => s.GetFloat(key, current);
        m.FateThemeTimestampFirst = F("FateThemeTimestampFirst", m.FateThemeTimestampFirst);
        m.FateThemeTimestampSecond = F("FateThemeTimestampSecond", m.FateThemeTimestampSecond);
        m.FateThemeTimestampThird = F("FateThemeTimestampThird", m.FateThemeTimestampThird);
        m.ElevatorThemeTimestampFirst = F("ElevatorThemeTimestampFirst", m.ElevatorThemeTimestampFirst);
        m.ElevatorThemeTimestampSecond = F("ElevatorThemeTimestampSecond", m.ElevatorThemeTimestampSecond);
        // These three belong to ShopTheme: the manager reads them when that clip starts, and the
        // section table writes them under ShopThemeStartSections.
        m.MortimerThemeTimestampFirst = F("MortimerThemeTimestampFirst", m.MortimerThemeTimestampFirst);
        m.MortimerThemeTimestampSecond = F("MortimerThemeTimestampSecond", m.MortimerThemeTimestampSecond);
        m.MortimerThemeTimestampThird = F("MortimerThemeTimestampThird", m.MortimerThemeTimestampThird);
        // The desk themes have three separate sets of points: this one for the normal theme, then
        // one each for swing and chill.
        m.DesktopThemeTimestampFirst = F("DesktopThemeTimestampFirst", m.DesktopThemeTimestampFirst);
        m.DesktopThemeTimestampSecond = F("DesktopThemeTimestampSecond", m.DesktopThemeTimestampSecond);
        m.DesktopThemeTimestampThird = F("DesktopThemeTimestampThird", m.DesktopThemeTimestampThird);
        m.DesktopThemeSwingTimestampFirst = F("DesktopThemeSwingTimestampFirst", m.DesktopThemeSwingTimestampFirst);
        m.DesktopThemeSwingTimestampSecond = F("DesktopThemeSwingTimestampSecond", m.DesktopThemeSwingTimestampSecond);
        m.DesktopThemeSwingTimestampThird = F("DesktopThemeSwingTimestampThird", m.DesktopThemeSwingTimestampThird);
        m.DesktopThemeChillTimestampFirst = F("DesktopThemeChillTimestampFirst", m.DesktopThemeChillTimestampFirst);
        m.DesktopThemeChillTimestampSecond = F("DesktopThemeChillTimestampSecond", m.DesktopThemeChillTimestampSecond);
        m.DesktopThemeChillTimestampThird = F("DesktopThemeChillTimestampThird", m.DesktopThemeChillTimestampThird);
        // Returns the instance it was given, now changed, so the call can be used inside an
        // expression.
        return m;
    }
}
