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

    /// <summary>The chat server the votes are read from (empty: no chat), its port and whether it speaks TLS.
    /// The optional token is not kept here but in a file of its own (<see cref="Online.Chat.StreamTokenStore"/>).</summary>
    public string StreamServer = "";
    public int StreamPort = 6697;
    public bool StreamUseTls = true;
    public string CurrentLanguage = "en";
    public bool HasCheckedForNativeLanguage;
    public ESupportedLanguageCode CurrentLanguageCode = ESupportedLanguageCode.en;

    /// <summary>The game server's address; empty (the default) keeps the game offline.</summary>
    public string OnlineServerAddress = "";

    /// <summary>Whether the player agreed to send play events to the server; off until they say yes.</summary>
    public bool bAnalyticsAllowed;

    /// <summary>Whether the save is mirrored to the server; off by default.</summary>
    public bool bCloudSaves;

    /// <summary>The player's text size in percent (100 to 150) for dialogue lines, documents, hover and HUD texts.</summary>
    public int TextSizePercent = 100;

    /// <summary>No screen shake, no shaking particles, no fast scrolling or flashing fades: cuts and slow moves instead.</summary>
    public bool bReducedMotion;

    /// <summary>Short captions for the sounds that carry meaning (the phone, the fax, voices ...).</summary>
    public bool bCaptions;

    /// <summary>Stronger contrast for the hover line and the documents.</summary>
    public bool bHighContrast;

    /// <summary>No holding: a click picks a thing up, the next click puts it down.</summary>
    public bool bHoldFree;

    /// <summary>The player's keys by action ("MarkDie": "D"); an action not listed keeps its default key.</summary>
    public Dictionary<string, string> KeyBindings = new();

    public const int MinTextSize = 100;
    public const int MaxTextSize = 150;

    /// <summary>The text size as a factor, kept within 1 to 1.5 whatever the file says.</summary>
    public float TextScale => Math.Clamp(TextSizePercent, MinTextSize, MaxTextSize) / 100f;

    public const float MusicShare = 0.7f;
    public const float ConversationShare = 0.4f;

    /// <summary>The music's level: 70 % of the music volume, and 40 % of that while a dialogue or a speech-bubble conversation runs.</summary>
    public float GetVolumeMusicLowered()
    {
        float volume = VolumeMusic * MusicShare;
        bool talking = (Narrative.DialogueManager.instance?.IsDialogueActive() ?? false) || bIsBubbleSpeechActive();
        return talking ? volume * ConversationShare : volume;
    }

    /// <summary>Whether a speech-bubble conversation runs; the bubbles report it here.</summary>
    public static Func<bool> bIsBubbleSpeechActive = () => false;

    public void SetVolumeMusic(float value) => VolumeMusic = value;
}
