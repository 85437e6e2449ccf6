using System.Text.Json;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.OnlineApi;
using Gravemint.State;

namespace Gravemint.Online;

/// <summary>
/// Play events for the game server: how players start, dress, talk, mark and end. Only when the player said
/// yes in the options (off by default) and a server is set; otherwise nothing is kept or sent. Events are
/// batched and sent off the game thread; nothing in the game waits for them or depends on their delivery.
/// </summary>
public sealed class AnalyticsManager : ManagerBase<AnalyticsManager>
{
    /// <summary>Events sent at once when this many wait; the rest wait for <see cref="FlushInterval"/>.</summary>
    public int BatchSize = 20;

    /// <summary>Seconds after which waiting events are sent anyway.</summary>
    public float FlushInterval = 30f;

    public bool bLetterOpened;
    public bool bPhoneOpened;

    /// <summary>Cleared when a new run starts from the menu.</summary>
    public bool bGameOver;

    /// <summary>
    /// Click counters of desk items this manager does not know by type (the lamp, radio and chaos globe register
    /// theirs when they are made): parameter name → read and reset.
    /// </summary>
    public static readonly Dictionary<string, (Func<int> Read, Action Reset)> ClickCounters = new();

    private readonly List<AnalyticsEventMessage> pending = new();
    private float sinceFlush;

    /// <summary>Events waiting to be sent (tests).</summary>
    public IReadOnlyList<AnalyticsEventMessage> Pending => pending;

    /// <summary>Every event given to <see cref="Send"/>, sent or not, when a test asks for it.</summary>
    public List<(string Name, Dictionary<string, object> Parameters)>? Recorded;

    private static bool Allowed => OnlineManager.instance?.AnalyticsAllowed == true;

    protected override void OnUpdate()
    {
        sinceFlush += Node.Engine?.Time.UnscaledDeltaTime ?? 0f;
        if (pending.Count > 0 && sinceFlush >= FlushInterval)
        {
            Flush();
        }
    }

    protected override void OnDestroyed()
    {
        Flush();
        base.OnDestroyed();
    }

    /// <summary>A new day: the letter is unopened, the phone counts as opened when it is up already.</summary>
    public void ResetDailyFlags(bool phoneHasFocus)
    {
        bLetterOpened = false;
        bPhoneOpened = phoneHasFocus;
    }

    // --- The events ---------------------------------------------------------------------------------

    public void OnStartGame(float timeTillStart, bool openedOptions, int newGameCounter) => Send("gameStartRel", new()
    {
        ["time_until_started"] = timeTillStart,
        ["opened_options"] = openedOptions,
        ["ngplus_counter"] = newGameCounter,
    });

    public void OnClothingConfirmed()
    {
        if (SaveManager.GetCurrentCarryoverPlayerState() is not { } carry || carry.GetCurrentHeadItem() is not { } head || carry.GetCurrentBodyItem() is not { } body)
        {
            return;
        }
        Send("clothingRel", new()
        {
            ["head"] = VariationName(head),
            ["body"] = VariationName(body),
        });
    }

    public void OnDayFiveLoreHub() => Send("loreHubDayFiveRel", new()
    {
        ["asked_animals"] = Bool("day.five_asked_about_animals"),
        ["asked_children"] = Bool("day.five_asked_about_children"),
        ["asked_points"] = Bool("day.five_asked_about_points"),
        ["asked_unliving"] = Bool("day.five_asked_about_unliving"),
        ["asked_they"] = Bool("day.five_asked_about_they_gender"),
    });

    public void OnCustomNamePicked(string name) => Send("onCustomNameRel", new() { ["custom_name"] = name });

    public void OnChoicePicked(string choiceText) => Send("dialogueChoiceRel", new() { ["chose_dialogue_response"] = choiceText });

    public void OnDiscordClicked() => Send("discordClickedRel", new() { ["discord_clicked"] = true });

    public void OnEndDay(int requiredProfiles, int markedProfiles, int day)
    {
        var db = GameContext.Database;
        Send("endDayRel", new()
        {
            ["required_profiles"] = requiredProfiles,
            ["marked_profiles"] = markedProfiles,
            ["letter_opened"] = bLetterOpened,
            ["phone_opened"] = bPhoneOpened,
            ["best_parameter"] = db?.Variables.GetText(GlobalVars.BestParameterName) ?? "",
            ["worst_parameter"] = db?.Variables.GetText(GlobalVars.WorstParameterName) ?? "",
            ["best_parameter_value"] = db?.GetInt(GlobalVars.BestParameterValue) ?? 0,
            ["worst_parameter_value"] = db?.GetInt(GlobalVars.WorstParameterValue) ?? 0,
            ["day"] = day,
        });
    }

    /// <summary>The day's clicks on the desk's things, then every counter starts again at 0.</summary>
    public void OnDailyInteractables()
    {
        var counters = new (string Name, Func<int> Read, Action Reset)[]
        {
            ("clicks_marker", () => MarkerOfDeath.instance?.TimesClicked ?? 0, () => { if (MarkerOfDeath.instance is { } m) m.TimesClicked = 0; }),
            ("clicks_phone", () => Phone.instance?.TimesClicked ?? 0, () => { if (Phone.instance is { } p) p.TimesClicked = 0; }),
            ("clicks_fax", () => FaxMachine.instance?.TimesClicked ?? 0, () => { if (FaxMachine.instance is { } f) f.TimesClicked = 0; }),
            ("clicks_letter", () => LetterOfFate.instance?.TimesClicked ?? 0, () => { if (LetterOfFate.instance is { } l) l.TimesClicked = 0; }),
        };
        var parameters = new Dictionary<string, object>();
        foreach (string name in new[] { "clicks_lamp", "clicks_marker", "clicks_phone", "clicks_radio", "clicks_fax", "clicks_globe", "clicks_letter" })
        {
            var known = counters.FirstOrDefault(c => c.Name == name);
            (Func<int> read, Action reset) = known.Name is not null ? (known.Read, known.Reset)
                : ClickCounters.TryGetValue(name, out var registered) ? registered : (() => 0, () => { });
            parameters[name] = read();
            reset();
        }
        Send("dailyInteractablesRel", parameters);
        Flush();
    }

    public void OnProfileRolled(string name) => Send("profileRolled", new() { ["name"] = name });

    public void OnProfileMarked(string name, int numOfClicks) => Send("profileMarkedRel", new() { ["name"] = name, ["num_of_clicks"] = numOfClicks });

    public void OnProfileSpared(string name, int numOfClicks) => Send("profileSparedRel", new() { ["name"] = name, ["num_of_clicks"] = numOfClicks });

    public void OnProfileMarkErased(string name) => Send("profileMarkErasedRel", new() { ["name"] = name });

    /// <summary>The end of a run, with its first four new gallery panels; nothing when there are fewer than four.</summary>
    public void OnGameOver(IReadOnlyList<EGalleryPanelType> panelTypes, int averageRep)
    {
        if (panelTypes.Count < 4)
        {
            return;
        }
        var player = SaveManager.GetCurrentPlayerState();
        Send("gameOverRel", new()
        {
            ["panel_first"] = panelTypes[0].ToString(),
            ["panel_second"] = panelTypes[1].ToString(),
            ["panel_third"] = panelTypes[2].ToString(),
            ["panel_fourth"] = panelTypes[3].ToString(),
            ["ngplus_counter"] = SaveManager.GetCurrentCarryoverPlayerState()?.NewGamePlusCount ?? 0,
            ["total_profiles_death"] = player?.GetStat(EStat.DEATH_TOTAL) ?? 0,
            ["total_profiles_spare"] = player?.GetStat(EStat.SPARE_TOTAL) ?? 0,
            ["avg_rep"] = averageRep,
        });
        bGameOver = true;
        Flush();
    }

    // --- Batching -----------------------------------------------------------------------------------

    private static string VariationName(Gravemint.Narrative.NarrativeObject look) =>
        look.HasField(LookTables.VariationNameField) ? look.GetText(LookTables.VariationNameField) : "";

    private static bool Bool(string name) => GameContext.Database?.GetBool(name) ?? false;

    /// <summary>Queues one event (texts cut to what the server takes) when the player allowed analytics.</summary>
    public void Send(string name, Dictionary<string, object> parameters)
    {
        Recorded?.Add((name, parameters));
        if (!Allowed)
        {
            return;
        }
        var values = new Dictionary<string, JsonElement>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            object v = value is string s && s.Length > ApiLimits.MaxParameterTextLength ? s[..ApiLimits.MaxParameterTextLength] : value;
            values[key] = JsonSerializer.SerializeToElement(v, v.GetType(), ApiJson.Options);
        }
        pending.Add(new AnalyticsEventMessage(name, DateTimeOffset.UtcNow, values));
        if (pending.Count >= BatchSize)
        {
            Flush();
        }
    }

    /// <summary>Hands the waiting events to the client; a batch the server does not take is dropped.</summary>
    public void Flush()
    {
        sinceFlush = 0f;
        if (pending.Count == 0)
        {
            return;
        }
        var batch = pending.ToList();
        pending.Clear();
        if (Allowed && OnlineManager.instance?.Client is { } client)
        {
            for (int i = 0; i < batch.Count; i += ApiLimits.MaxEventsPerBatch)
            {
                client.SendEvents(batch.Skip(i).Take(ApiLimits.MaxEventsPerBatch).ToList());
            }
        }
    }
}
