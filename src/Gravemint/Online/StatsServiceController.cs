using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.OnlineApi;
using Gravemint.State;

namespace Gravemint.Online;

/// <summary>
/// The community statistics of the ending panels: after each login it marks the game as started, reads the
/// counts of all players and this player's own unlocks, and at the end of a run reports the panels seen. Calls
/// are skipped while no server is set and failures leave the figures as they were: offline the gallery simply
/// shows no percentages.
/// </summary>
public sealed class StatsServiceController : ManagerBase<StatsServiceController>
{
    private const int PanelCount = (int)EGalleryPanelType.MAX;

    /// <summary>1 where the server says this player unlocked the panel; shared by every instance.</summary>
    public static int[] PanelStatuses = new int[PanelCount];

    /// <summary>How many players unlocked each panel.</summary>
    public int[] PanelScores = new int[PanelCount];

    /// <summary>How many players completed the game.</summary>
    public int TotalCompletedPlayers;

    /// <summary>Raised on the game thread when the figures changed (the gallery redraws).</summary>
    public event Action? Updated;

    private static Backend.BackendClient? Client => OnlineManager.instance?.Client is { Enabled: true } c ? c : null;

    public override void InitManager()
    {
        base.InitManager();
        if (OnlineManager.instance is { } online)
        {
            online.LoggedIn += OnLoggedIn;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (OnlineManager.instance is { } online)
        {
            online.LoggedIn -= OnLoggedIn;
        }
    }

    private void OnLoggedIn()
    {
        Client?.UpdateStatistics(new[] { new StatisticValue(GalleryNames.GameStarted, 1) });
        ClientGetTitleData();
        GetUserStatistics();
    }

    public bool GetPanelStatusByType(EGalleryPanelType type) => type is >= 0 and < EGalleryPanelType.MAX && PanelStatuses[(int)type] == 1;

    /// <summary>The share of players who completed the game that reached the panel, or null while nobody is counted.</summary>
    public double? GetPanelPercentage(EGalleryPanelType type) =>
        TotalCompletedPlayers == 0 || type is < 0 or >= EGalleryPanelType.MAX ? null : 100.0 * PanelScores[(int)type] / TotalCompletedPlayers;

    public void GetUserStatistics()
    {
        Client?.GetStatistics(result =>
        {
            if (result is not { Ok: true, Value.Statistics: { } stats })
            {
                return;
            }
            foreach (var s in stats)
            {
                if (GalleryNames.PanelOf(s.Name) is int panel and >= 0)
                {
                    PanelStatuses[panel] = (int)s.Value;
                }
            }
            Updated?.Invoke();
        });
    }

    public void ClientGetTitleData()
    {
        Client?.GetTitleData(result =>
        {
            if (result is not { Ok: true, Value.Data: { } data })
            {
                return;
            }
            foreach (var (key, text) in data)
            {
                if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value))
                {
                    continue;
                }
                if (key == GalleryNames.PlayersGameCompleted)
                {
                    TotalCompletedPlayers = value;
                }
                else if (GalleryNames.PanelOf(key) is int panel and >= 0)
                {
                    PanelScores[panel] = value;
                }
            }
            Updated?.Invoke();
        });
    }

    /// <summary>One statistics update: "GameCompleted" = 1, then each listed panel's statistic = 1, in order.</summary>
    public void SubmitPanelUnlocked(IReadOnlyList<EGalleryPanelType> panelTypes)
    {
        var values = new List<StatisticValue> { new(GalleryNames.GameCompleted, 1) };
        values.AddRange(panelTypes.Where(p => p is >= 0 and < EGalleryPanelType.MAX).Select(p => new StatisticValue(GalleryNames.StatName((int)p), 1)));
        Client?.UpdateStatistics(values);
    }

    /// <summary>
    /// Reports the panels seen in this run (once per run, by the ending): the statistics, then the server
    /// function with the panels the server did not know yet, which also raises the gallery's badge.
    /// </summary>
    public void CloudUnlockedGalleryItems(IReadOnlyList<EGalleryPanelType> panelTypes)
    {
        if (Client is not { } client)
        {
            return;
        }
        SubmitPanelUnlocked(panelTypes);
        var names = new string?[panelTypes.Count];
        for (int i = 0; i < panelTypes.Count; i++)
        {
            var panel = panelTypes[i];
            if (panel is >= 0 and < EGalleryPanelType.MAX && PanelStatuses[(int)panel] == 0)
            {
                names[i] = GalleryNames.StatName((int)panel);
                PanelStatuses[(int)panel] = 1;
                SaveManager.GetCurrentCarryoverPlayerState()?.SetHasGalleryNotification(true);
            }
        }
        client.UnlockedGalleryItems(names, result =>
        {
            if (result.Ok)
            {
                // The counts moved: read them again for the gallery.
                ClientGetTitleData();
            }
        });
    }
}
