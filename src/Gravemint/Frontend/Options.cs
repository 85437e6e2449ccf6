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
