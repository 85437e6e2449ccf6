using System.Collections;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Online;
using Gravemint.OnlineApi;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Routines;

namespace Gravemint.State;

/// <summary>
/// Mirrors the save to the game server when the player switched cloud saves on (off by default). After the
/// login the server's copy is read once: the copy with the longer played time wins, and while that is being
/// decided the main menu hides its continue button. Afterwards the save is uploaded at every scene switch and
/// new game, with a cover picture of the screen. The local save files stay the primary store: a failed or
/// refused upload changes nothing here, and cloud data that is not a save is ignored and replaced.
/// </summary>
public sealed class CloudSaveManager : ManagerBase<CloudSaveManager>
{
    public const string SaveGameName = "GravemintGoogleSave.RIP";

    /// <summary>Uploads tried in a row during the first seconds after start-up before giving up.</summary>
    public const int MaxSaveTries = 6;

    /// <summary>Seconds after start-up during which <see cref="MaxSaveTries"/> holds.</summary>
    public const float TryLimitSeconds = 5f;

    /// <summary>Width and height of the cover picture.</summary>
    public const int CoverWidth = 512, CoverHeight = 350;

    /// <summary>The server's version of the saved game the last read or write saw; null until the first synchronisation.</summary>
    public long? CurrentSaveGame;

    public int savegametries;
    public bool arewesaving;
    public float idiotcounter;

    /// <summary>Whether the first synchronisation after the login is still under way.</summary>
    public bool bSyncing { get; private set; }

    /// <summary>Uploads started since start-up (tests and the developer panel).</summary>
    public int UploadsStarted { get; private set; }

    private static OnlineManager? Online => OnlineManager.instance;

    public override void InitManager()
    {
        base.InitManager();
        if (Online is { } online)
        {
            online.LoggedIn += OnLoggedIn;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Online is { } online)
        {
            online.LoggedIn -= OnLoggedIn;
        }
    }

    protected override void OnUpdate()
    {
        idiotcounter += Node.Engine?.Time.UnscaledDeltaTime ?? 0f;
        if (idiotcounter > TryLimitSeconds)
        {
            savegametries = 0;
        }
    }

    /// <summary>The first synchronisation: read the server's copy and keep whichever was played longer.</summary>
    private void OnLoggedIn()
    {
        if (Online is not { CloudSavesAllowed: true, Client: { } client } || CurrentSaveGame is not null)
        {
            return;
        }
        bSyncing = true;
        IntroController.instance?.HideContinueButton();
        GameContext.Log.Info("Try Open SaveGame");
        client.GetSave(SaveGameName, result =>
        {
            bSyncing = false;
            if (!result.Ok)
            {
                GameContext.Log.Error("SaveGame NOT Loaded");
                IntroController.instance?.RefreshContinueButton();
                return;
            }
            if (result.Value is not { } cloud)
            {
                GameContext.Log.Info("Try Create SaveGame: the server has no saved game yet");
                CurrentSaveGame = 0;
                RequestSaveGame();
            }
            else
            {
                GameContext.Log.Info("SaveGame Loaded");
                CurrentSaveGame = cloud.Info.Version;
                Adopt(cloud);
            }
            IntroController.instance?.RefreshContinueButton();
        });
    }

    private void Adopt(SavedGameMessage cloud)
    {
        var local = SaveManager.instance?.GetSaveData();
        SaveData? data = Decode(cloud.Data);
        if (data is null)
        {
            GameContext.Log.Warning("SaveGame: the server's copy is not a save of this game; it is ignored and the local save is committed in its place");
            RequestSaveGame();
            return;
        }
        var localTime = local?.LatestFinishedPlayerState.PlayedTime ?? TimeSpan.Zero;
        if (data.LatestFinishedPlayerState.PlayedTime > localTime)
        {
            GameContext.Log.Info($"SaveGame: the server's copy was played longer ({data.LatestFinishedPlayerState.PlayedTime} against {localTime}); the local save is overridden from the cloud");
            SaveManager.instance?.OverrideSaveData(data);
        }
        else
        {
            GameContext.Log.Info($"SaveGame: the local save was played as long or longer ({localTime} against {data.LatestFinishedPlayerState.PlayedTime}); it is uploaded");
            RequestSaveGame();
        }
    }

    /// <summary>The save's bytes back as a save, or null (logged) when they are not one.</summary>
    public static SaveData? Decode(string base64)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(base64);
            return SaveSerializer.Deserialize<SaveData>(SaveFileFormat.Decode(bytes));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            GameContext.Log.Warning("SaveGame: cloud data does not decode as a save: " + e.Message);
            return null;
        }
    }

    public static byte[] ObjectToByteArray(SaveData data) => SaveFileFormat.Encode(SaveSerializer.Serialize(data));

    /// <summary>Uploads the current save if cloud saves are on and the first synchronisation happened.</summary>
    public void RequestSaveGame()
    {
        if (CurrentSaveGame is null || Online is not { CloudSavesAllowed: true })
        {
            return;
        }
        savegametries += 1;
        if (savegametries > MaxSaveTries || arewesaving || SaveManager.instance is not { } save)
        {
            return;
        }
        var data = save.GetSaveData();
        data.LatestFinishedPlayerState.PlayedTime = (DateTime.Now - data.LatestFinishedPlayerState.GameStartTime).Duration();
        byte[] bytes;
        try
        {
            bytes = ObjectToByteArray(data);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            GameContext.Log.Error("Savegame Fail: the save cannot be encoded: " + e.Message);
            return;
        }
        StartRoutine(UploadRoutine(bytes, data.LatestFinishedPlayerState.PlayedTime));
    }

    private IEnumerator UploadRoutine(byte[] bytes, TimeSpan played)
    {
        arewesaving = true;
        yield return WaitEndOfFrame.Instance;
        SaveGame(bytes, played);
        arewesaving = false;
    }

    private void SaveGame(byte[] bytes, TimeSpan played)
    {
        savegametries = 0;
        if (Online?.Client is not { } client)
        {
            return;
        }
        UploadsStarted++;
        GameContext.Log.Info("SaveGame: uploading the save");
        byte[]? cover = getScreenshot();
        var write = new SaveWriteRequest(CurrentSaveGame ?? 0, played.TotalSeconds, "Saved game at " + DateTime.Now.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToBase64String(bytes), cover is null ? null : Convert.ToBase64String(cover));
        client.PutSave(SaveGameName, write, result =>
        {
            if (result is { Ok: true, Value: { Written: true } answer })
            {
                CurrentSaveGame = answer.Current.Version;
                GameContext.Log.Info("Savegame Success");
            }
            else
            {
                // Kept elsewhere was a copy played longer: it stays, and so does the local save.
                GameContext.Log.Error("Savegame Fail" + (result.Value is { } kept ? $": the server keeps a copy played longer ({TimeSpan.FromSeconds(kept.Current.PlayedTimeSeconds)})" : $" ({result.Error})"));
            }
        });
    }

    /// <summary>A small picture of the last frame as PNG, or null without a window.</summary>
    public byte[]? getScreenshot()
    {
        if (Node.Engine?.Drawing.CaptureScreen() is not { } screen)
        {
            return null;
        }
        var cover = new PixelImage(CoverWidth, CoverHeight);
        for (int y = 0; y < CoverHeight; y++)
        {
            int sy = Math.Min(screen.Height - 1, y * screen.Height / CoverHeight);
            for (int x = 0; x < CoverWidth; x++)
            {
                cover.SetPixel(x, y, screen.GetPixel(Math.Min(screen.Width - 1, x * screen.Width / CoverWidth), sy));
            }
        }
        return PngEncoder.Encode(cover);
    }
}
