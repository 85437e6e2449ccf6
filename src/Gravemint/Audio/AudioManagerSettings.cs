using Gravemint.Platform.Core;

namespace Gravemint.Audio;

/// <summary>Sets the audio manager's clips and start points from its scene settings.</summary>
public static class AudioManagerSettings
{
    public static AudioManager Apply(AudioManager m, SceneSettings s)
    {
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
        m.ClipButtonClicksMenu.AddRange(s.GetStringList("ClipButtonClicksMenu"));
        m.ClipsUp.AddRange(s.GetStringList("ClipsUp"));
        m.ClipsDown.AddRange(s.GetStringList("ClipsDown"));
        float F(string key, float current) => s.GetFloat(key, current);
        m.FateThemeTimestampFirst = F("FateThemeTimestampFirst", m.FateThemeTimestampFirst);
        m.FateThemeTimestampSecond = F("FateThemeTimestampSecond", m.FateThemeTimestampSecond);
        m.FateThemeTimestampThird = F("FateThemeTimestampThird", m.FateThemeTimestampThird);
        m.ElevatorThemeTimestampFirst = F("ElevatorThemeTimestampFirst", m.ElevatorThemeTimestampFirst);
        m.ElevatorThemeTimestampSecond = F("ElevatorThemeTimestampSecond", m.ElevatorThemeTimestampSecond);
        m.MortimerThemeTimestampFirst = F("MortimerThemeTimestampFirst", m.MortimerThemeTimestampFirst);
        m.MortimerThemeTimestampSecond = F("MortimerThemeTimestampSecond", m.MortimerThemeTimestampSecond);
        m.MortimerThemeTimestampThird = F("MortimerThemeTimestampThird", m.MortimerThemeTimestampThird);
        m.DesktopThemeTimestampFirst = F("DesktopThemeTimestampFirst", m.DesktopThemeTimestampFirst);
        m.DesktopThemeTimestampSecond = F("DesktopThemeTimestampSecond", m.DesktopThemeTimestampSecond);
        m.DesktopThemeTimestampThird = F("DesktopThemeTimestampThird", m.DesktopThemeTimestampThird);
        m.DesktopThemeSwingTimestampFirst = F("DesktopThemeSwingTimestampFirst", m.DesktopThemeSwingTimestampFirst);
        m.DesktopThemeSwingTimestampSecond = F("DesktopThemeSwingTimestampSecond", m.DesktopThemeSwingTimestampSecond);
        m.DesktopThemeSwingTimestampThird = F("DesktopThemeSwingTimestampThird", m.DesktopThemeSwingTimestampThird);
        m.DesktopThemeChillTimestampFirst = F("DesktopThemeChillTimestampFirst", m.DesktopThemeChillTimestampFirst);
        m.DesktopThemeChillTimestampSecond = F("DesktopThemeChillTimestampSecond", m.DesktopThemeChillTimestampSecond);
        m.DesktopThemeChillTimestampThird = F("DesktopThemeChillTimestampThird", m.DesktopThemeChillTimestampThird);
        return m;
    }
}
