namespace Gravemint.Frontend;

/// <summary>The player's settings, kept by the save manager in "Options.RIP"; fields are stored in this order.</summary>
public sealed class Options
{
    public ResolutionSerializable CurrentResolution = new();
    public float VolumeMaster = 1f;
    public float VolumeGeneral = 1f;
    public float VolumeVoice = 1f;
    public float VolumeMusic = 1f;
    public EFullScreenMode ScreenMode = EFullScreenMode.FullScreenWindow;
    public bool SkipMarkPopUp;
    public bool StreamerMode;
    public string StreamChannel = "";
    public string StreamCommandLive = "!spare";
    public string StreamCommandDie = "!die";
    public int StreamVoteTimer = 30;
    public string CurrentLanguage = "en";
    public bool HasCheckedForNativeLanguage;
    public ESupportedLanguageCode CurrentLanguageCode = ESupportedLanguageCode.en;
}
