/*
 * Handles the HTTP calls of the game server: each handler checks its input, calls the store and
 * shapes the answer as JSON. Map binds the handlers to routes and puts those under /v1 behind
 * PlayerAuthFilter, which leaves the player id that handlers read through
 * PlayerAuthFilter.PlayerOf. Input is checked in full before anything is written, so a refused
 * request changes nothing in the store. The class holds no state; store, settings, catalogue and
 * clock arrive as handler parameters. Failures that the handlers detect are answered through
 * Problems, except a save version conflict, which carries its own body.
 */
using System.Text.Json;
using Gravemint.OnlineApi;
using Gravemint.Server.Auth;
using Gravemint.Server.Storage;

namespace Gravemint.Server.Api;

/// <summary>The server's calls: login, statistics, title data, the gallery function, achievements, events, saves.</summary>
public static class GameApi
{
    /// <summary>
    /// Handlers that call PlayerAuthFilter.PlayerOf must be mapped in the /v1 group, because the
    /// filter sets the value that PlayerOf casts. Called outside it, the cast of a missing item
    /// throws.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // Health has no token check and no rate limit, so frequent probes are neither refused nor
        // counted.
        app.MapGet(ApiRoutes.Health, Health).DisableRateLimiting();
        // Login stays outside the group because its caller has no session token yet.
        app.MapPost(ApiRoutes.Login, Login);

        var v1 = app.MapGroup("/v1").AddEndpointFilter<PlayerAuthFilter>();
        v1.MapGet("/statistics", GetStatistics);
        v1.MapPost("/statistics", UpdateStatistics);
        v1.MapGet("/title-data", GetTitleData);
        v1.MapPost("/functions/{name}", CallFunction);
        v1.MapGet("/achievements/descriptions", (AchievementCatalogue catalogue) => Results.Json(catalogue.Entries, ApiJson.Options));
        v1.MapGet("/achievements", GetAchievements);
        v1.MapPost("/achievements/{id}/unlock", UnlockAchievement);
        v1.MapPost("/achievements/{id}/progress", ProgressAchievement);
        v1.MapPost("/events", PostEvents);
        v1.MapGet("/saves", ListSaves);
        v1.MapGet("/saves/{name}", GetSave);
        v1.MapGet("/saves/{name}/cover", GetCover);
        v1.MapPut("/saves/{name}", PutSave);
    }

    /// <summary>
    /// The status code carries the result as well as the body, so a probe that reads only the code
    /// sees 503 when the ping fails.
    /// </summary>
    private static async Task<IResult> Health(IGameStore store, CancellationToken ct)
    {
        bool ok = await store.PingAsync(ct);
        return Results.Json(new { status = ok ? "ok" : "unavailable", engine = store.EngineName }, ApiJson.Options,
            statusCode: ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// Trades a custom id for a session token. The checks run from the title to the id format, and
    /// the store is reached only when all have passed.
    /// </summary>
    private static async Task<IResult> Login(HttpRequest request, IGameStore store, SessionTokens tokens, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadAsync<LoginRequest>(request, settings.Limits.MaxJsonBytes, ct);
        // ReadAsync returns either a value or an error, so a null body means that error is set;
        // the other handlers rely on the same rule.
        if (body is null)
        {
            return error!;
        }
        if (string.IsNullOrEmpty(body.TitleId))
        {
            return Problems.BadRequest("title_missing", "\"titleId\" is required.");
        }
        // The comparison is ordinal, so a title id that differs only in letter case is refused.
        if (!string.Equals(body.TitleId, settings.TitleId, StringComparison.Ordinal))
        {
            return Problems.Make(StatusCodes.Status403Forbidden, "wrong_title", "This server does not keep that title.");
        }
        if (!ApiLimits.IsCustomId(body.CustomId))
        {
            return Problems.BadRequest("bad_custom_id", "\"customId\" must be 16 to 128 letters, digits, '-', '_' or '.'.");
        }
        // The store receives the hash and not the custom id itself. A null result means that there
        // is no account and none was made.
        var login = await store.LoginAsync(SessionTokens.HashCustomId(body.CustomId!), body.CreateAccount, clock.GetUtcNow(), ct);
        if (login is null)
        {
            return Problems.NotFound("no_account", "No account has this id; log in with \"createAccount\": true to make one.");
        }
        // The token is issued only once the player id is known, since the session record is tied
        // to it.
        var (token, expires) = await tokens.IssueAsync(login.PlayerId, ct);
        return Results.Json(new LoginResponse(token, login.PlayerId, login.Created, expires), ApiJson.Options);
    }

    private static async Task<IResult> GetStatistics(HttpContext http, IGameStore store, CancellationToken ct)
    {
        var stats = await store.GetStatisticsAsync(PlayerAuthFilter.PlayerOf(http), ct);
        // Ordinal sorting gives the same order on each call, whatever order the store returns.
        return Results.Json(new StatisticsMessage(stats.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => new StatisticValue(s.Key, s.Value)).ToList()), ApiJson.Options);
    }

    private static async Task<IResult> UpdateStatistics(HttpContext http, IGameStore store, ServerSettings settings, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadAsync<StatisticsMessage>(http.Request, settings.Limits.MaxJsonBytes, ct);
        if (body is null)
        {
            return error!;
        }
        // The pattern fails for a missing list as well as for an empty one, so both get the same
        // answer.
        if (body.Statistics is not { Count: > 0 } list)
        {
            return Problems.BadRequest("no_statistics", "\"statistics\" must list at least one {name, value}.");
        }
        if (list.Count > ApiLimits.MaxStatisticsPerUpdate)
        {
            return Problems.BadRequest("too_many_statistics", $"At most {ApiLimits.MaxStatisticsPerUpdate} statistics per update.");
        }
        // Entries are gathered first and stored in one call after the loop, so one bad entry
        // refuses the whole update. A name listed twice stays in the list twice and reaches the
        // store in the order sent.
        var values = new List<KeyValuePair<string, long>>();
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            // A JSON array may contain null, so the entry is tested before its name is read.
            if (s is null || !settings.IsKnownStatistic(s.Name))
            {
                return Problems.BadRequest("unknown_statistic", $"statistics[{i}]: not a statistic of this title.");
            }
            // The message carries a wider integer than the range allowed here: 2147483647 passes,
            // 2147483648 is answered with 400.
            if (s.Value is < int.MinValue or > int.MaxValue)
            {
                return Problems.BadRequest("bad_value", $"statistics[{i}]: the value must be a 32-bit integer.");
            }
            values.Add(new(s.Name, s.Value));
        }
        await store.UpdateStatisticsAsync(PlayerAuthFilter.PlayerOf(http), values, ct);
        return Results.NoContent();
    }

    private static async Task<IResult> GetTitleData(IGameStore store, ServerSettings settings, CancellationToken ct)
    {
        var counters = await store.GetCountersAsync(ct);
        // This is a copy, so adding the counters below does not alter the settings object that all
        // requests share.
        var data = new SortedDictionary<string, string>(settings.TitleData, StringComparer.Ordinal);
        // The live counters are written over the configured entries, so a counter wins over a
        // configured value of the same name. A counter the store does not have yet is reported as
        // "0", so clients find each of these keys.
        foreach (string key in GalleryNames.Panels.Select(p => p + GalleryNames.UnlockedSuffix).Prepend(GalleryNames.PlayersGameCompleted))
        {
            data[key] = counters.GetValueOrDefault(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return Results.Json(new TitleDataResponse(data), ApiJson.Options);
    }

    /// <summary>
    /// Records which ending panels a player has unlocked and answers with what the store counted.
    /// Only one function name is accepted, matched by exact case.
    /// </summary>
    private static async Task<IResult> CallFunction(string name, HttpContext http, IGameStore store, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        if (name != GalleryNames.UnlockedGalleryItemsFunction)
        {
            return Problems.NotFound("unknown_function", "This server has no such function.");
        }
        var (body, error) = await JsonBody.ReadAsync<GalleryItemsRequest>(http.Request, settings.Limits.MaxJsonBytes, ct);
        if (body is null)
        {
            return error!;
        }
        // A missing list is refused, but an empty one is accepted and goes on to the store calls
        // with no names.
        if (body.Items is not { } items || items.Count > ApiLimits.MaxGalleryItems)
        {
            return Problems.BadRequest("bad_items", $"\"items\" must be a list of at most {ApiLimits.MaxGalleryItems} panel statistic names.");
        }
        var stats = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            // Panels the caller already knew are sent as empty entries.
            if (string.IsNullOrEmpty(items[i]))
            {
                continue;
            }
            // PanelOf gives a negative number for a name that is not a panel's statistic.
            if (GalleryNames.PanelOf(items[i]!) < 0)
            {
                return Problems.BadRequest("unknown_item", $"items[{i}]: not an ending panel's statistic.");
            }
            stats.Add(items[i]!);
        }
        long player = PlayerAuthFilter.PlayerOf(http);
        // One reading of the clock serves both store calls, so the unlocks and their event bear
        // the same time.
        var now = clock.GetUtcNow();
        var report = await store.RecordGalleryUnlocksAsync(player, stats, now, ct);
        // The event lists only the names kept by the loop: a request with one empty entry and one
        // panel name logs just the panel name. The unlocks come first, so if recording them
        // throws, no event is written.
        string args = JsonSerializer.Serialize(new { items = stats }, ApiJson.Options);
        await store.AddEventsAsync(player, new[] { new StoredEvent(GalleryNames.UnlockedGalleryItemsFunction, now, args) }, now, ct);
        return Results.Json(new GalleryItemsResponse(report.Counted, report.CompletionCounted), ApiJson.Options);
    }

    private static async Task<IResult> GetAchievements(HttpContext http, IGameStore store, AchievementCatalogue catalogue, CancellationToken ct)
    {
        // ToDictionary throws on a repeated key, so this relies on the store returning one record
        // per achievement id.
        var records = (await store.GetAchievementsAsync(PlayerAuthFilter.PlayerOf(http), ct)).ToDictionary(r => r.Id, StringComparer.Ordinal);
        // The catalogue drives the list: an achievement the player never reported appears with
        // zero steps, and a record whose id is not in the catalogue is left out.
        var list = catalogue.Entries.Select(d => Record(d, records.GetValueOrDefault(d.Id))).ToList();
        return Results.Json(list, ApiJson.Options);
    }

    /// <summary>
    /// Passes null for the steps, which Report takes to mean all the steps of the achievement.
    /// </summary>
    private static Task<IResult> UnlockAchievement(string id, HttpContext http, IGameStore store, AchievementCatalogue catalogue, TimeProvider clock, CancellationToken ct) =>
        Report(id, null, http, store, catalogue, clock, ct);

    private static async Task<IResult> ProgressAchievement(string id, HttpContext http, IGameStore store, AchievementCatalogue catalogue, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadAsync<AchievementProgressRequest>(http.Request, settings.Limits.MaxJsonBytes, ct);
        if (body is null)
        {
            return error!;
        }
        // Zero is allowed; it is passed to the store like any other count.
        if (body.Steps < 0)
        {
            return Problems.BadRequest("bad_steps", "\"steps\" must not be negative.");
        }
        return await Report(id, body.Steps, http, store, catalogue, clock, ct);
    }

    /// <summary>
    /// Shared end of unlock and progress. The catalogue is consulted first, so the store is only
    /// given ids the title knows.
    /// </summary>
    private static async Task<IResult> Report(string id, int? steps, HttpContext http, IGameStore store, AchievementCatalogue catalogue, TimeProvider clock, CancellationToken ct)
    {
        if (catalogue.Find(id) is not { } description)
        {
            return Problems.NotFound("unknown_achievement", "This title has no such achievement.");
        }
        // With a total of 10, an unlock reports 10 steps and a progress call with 3 reports 3. The
        // total goes along as well, and a count above it is not cut here.
        var progress = await store.ReportAchievementAsync(PlayerAuthFilter.PlayerOf(http), id, steps ?? description.TotalSteps, description.TotalSteps, clock.GetUtcNow(), ct);
        return Results.Json(Record(description, progress), ApiJson.Options);
    }

    /// <summary>
    /// A null progress reads as zero steps, not completed and never reported. The percentage is
    /// rounded to two places: 3 of 7 steps gives 42.86. The divisor is at least 1 because the
    /// catalogue refuses entries with fewer steps.
    /// </summary>
    private static AchievementRecordMessage Record(AchievementDescription d, AchievementProgress? p) =>
        new(d.Id, p?.Steps ?? 0, d.TotalSteps, Math.Round(100.0 * (p?.Steps ?? 0) / d.TotalSteps, 2), p?.Completed ?? false, p?.LastReported);

    private static async Task<IResult> PostEvents(HttpContext http, IGameStore store, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        // Batches have their own size limit, apart from the one for other JSON bodies.
        var (body, error) = await JsonBody.ReadAsync<AnalyticsBatch>(http.Request, settings.Limits.MaxEventBatchBytes, ct);
        if (body is null)
        {
            return error!;
        }
        if (body.Events is not { Count: > 0 } events)
        {
            return Problems.BadRequest("no_events", "\"events\" must list at least one event.");
        }
        if (events.Count > ApiLimits.MaxEventsPerBatch)
        {
            return Problems.Make(StatusCodes.Status413PayloadTooLarge, "too_many_events", $"At most {ApiLimits.MaxEventsPerBatch} events per batch.");
        }
        // Taken once, so all events of the batch are measured against the same moment and those
        // without a time share it.
        var now = clock.GetUtcNow();
        var stored = new List<StoredEvent>(events.Count);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e is null || !ApiLimits.IsName(e.Name))
            {
                return Problems.BadRequest("bad_event_name", $"events[{i}]: the name must be 1 to 64 letters, digits or '_'.");
            }
            var time = e.Timestamp ?? now;
            // The window runs from 30 days back to one day ahead, which leaves room for device
            // clocks that run fast: 23 hours ahead passes, 25 hours ahead is refused.
            if (time < now.AddDays(-30) || time > now.AddDays(1))
            {
                return Problems.BadRequest("bad_timestamp", $"events[{i}]: the time must lie within the last 30 days.");
            }
            // Missing parameters become an empty set, stored as an empty JSON object rather than
            // null.
            var parameters = e.Parameters ?? new Dictionary<string, JsonElement>();
            if (parameters.Count > ApiLimits.MaxParametersPerEvent)
            {
                return Problems.BadRequest("too_many_parameters", $"events[{i}]: at most {ApiLimits.MaxParametersPerEvent} parameters.");
            }
            foreach (var (key, value) in parameters)
            {
                // Null, arrays and nested objects fall to the last case and are refused, which
                // keeps stored parameters flat. Only texts have a length limit here; numbers are
                // bounded by the batch size alone.
                bool okValue = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString()!.Length <= ApiLimits.MaxParameterTextLength,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => true,
                    _ => false,
                };
                if (!ApiLimits.IsName(key) || !okValue)
                {
                    return Problems.BadRequest("bad_parameter", $"events[{i}]: each parameter needs a plain name and a text (up to {ApiLimits.MaxParameterTextLength} characters), number or true/false.");
                }
            }
            stored.Add(new StoredEvent(e.Name!, time, JsonSerializer.Serialize(parameters, ApiJson.Options)));
        }
        // Reached only when each event has passed, so a batch is refused as a whole and the client
        // can correct it and send it again without doubling events.
        await store.AddEventsAsync(PlayerAuthFilter.PlayerOf(http), stored, now, ct);
        return Results.Json(new AnalyticsBatchResponse(stored.Count), ApiJson.Options);
    }

    private static async Task<IResult> ListSaves(HttpContext http, IGameStore store, CancellationToken ct)
    {
        var list = await store.ListSavesAsync(PlayerAuthFilter.PlayerOf(http), ct);
        return Results.Json(list.Select(Info).ToList(), ApiJson.Options);
    }

    private static async Task<IResult> GetSave(string name, HttpContext http, IGameStore store, CancellationToken ct)
    {
        // The name comes from the URL, so its format is checked before it is used as a key in the
        // store.
        if (!ApiLimits.IsSaveName(name))
        {
            return BadSaveName();
        }
        var save = await store.GetSaveAsync(PlayerAuthFilter.PlayerOf(http), name, ct);
        // The bytes travel as base64 inside JSON, so 3 bytes of save take 4 characters in the
        // answer.
        return save is null ? NoSave() : Results.Json(new SavedGameMessage(Info(save.Info), Convert.ToBase64String(save.Data)), ApiJson.Options);
    }

    private static async Task<IResult> GetCover(string name, HttpContext http, IGameStore store, CancellationToken ct)
    {
        if (!ApiLimits.IsSaveName(name))
        {
            return BadSaveName();
        }
        var cover = await store.GetSaveCoverAsync(PlayerAuthFilter.PlayerOf(http), name, ct);
        // Unlike the save itself, the cover is sent as raw bytes. Only the cover is asked for, so
        // a null does not tell a missing save from one without a picture.
        return cover is null ? Problems.NotFound("no_cover", "This saved game has no cover picture.") : Results.Bytes(cover, "image/png");
    }

    /// <summary>
    /// Writes a save on top of the version the client last saw. Cheap field checks come before the
    /// base64 decoding, and the store decides last whether the write is accepted.
    /// </summary>
    private static async Task<IResult> PutSave(string name, HttpContext http, IGameStore store, ServerSettings settings, TimeProvider clock, CancellationToken ct)
    {
        if (!ApiLimits.IsSaveName(name))
        {
            return BadSaveName();
        }
        var limits = settings.Limits;
        var (body, error) = await JsonBody.ReadAsync<SaveWriteRequest>(http.Request, settings.MaxSaveRequestBytes, ct);
        if (body is null)
        {
            return error!;
        }
        // The finite test is needed beside the range test, because NaN compares false with both
        // bounds and would slip through.
        if (body.BaseVersion < 0 || !double.IsFinite(body.PlayedTimeSeconds) || body.PlayedTimeSeconds is < 0 or > 1e9)
        {
            return Problems.BadRequest("bad_save", "\"baseVersion\" and \"playedTimeSeconds\" must be non-negative numbers.");
        }
        string description = body.Description ?? "";
        // Line breaks and tabs are control characters, so this also keeps the description to one
        // line.
        if (description.Length > ApiLimits.MaxDescriptionLength || description.Any(char.IsControl))
        {
            return Problems.BadRequest("bad_description", $"The description must be one line of at most {ApiLimits.MaxDescriptionLength} characters.");
        }
        // Decode returns null for missing or malformed text. The length test also refuses text of
        // nothing but white space, which decodes to zero bytes.
        if (Decode(body.Data) is not { Length: > 0 } data)
        {
            return Problems.BadRequest("bad_data", "\"data\" must be the saved game in base64.");
        }
        // The limit applies to the decoded bytes, not to the longer base64 text.
        if (data.Length > limits.MaxSaveBytes)
        {
            return Problems.Make(StatusCodes.Status413PayloadTooLarge, "save_too_large", $"A saved game may be at most {limits.MaxSaveBytes} bytes.");
        }
        // Stays null when the request has no cover, and is handed to the store that way.
        byte[]? cover = null;
        if (!string.IsNullOrEmpty(body.Cover))
        {
            cover = Decode(body.Cover);
            if (cover is null || !ApiLimits.LooksLikePng(cover))
            {
                return Problems.BadRequest("cover_not_png", "\"cover\" must be a PNG picture in base64.");
            }
            if (cover.Length > limits.MaxCoverBytes)
            {
                return Problems.Make(StatusCodes.Status413PayloadTooLarge, "cover_too_large", $"A cover may be at most {limits.MaxCoverBytes} bytes.");
            }
        }
        // The base version and the limit on saves go to the store together with the data, which
        // leaves both decisions to that one call.
        var outcome = await store.WriteSaveAsync(PlayerAuthFilter.PlayerOf(http), new SaveWrite(name, body.BaseVersion, body.PlayedTimeSeconds, description, data, cover),
            limits.MaxSavesPerPlayer, clock.GetUtcNow(), ct);
        // Info below needs a current save, so an outcome without one is answered here too.
        if (outcome.TooManySaves || outcome.Current is null)
        {
            return Problems.Make(StatusCodes.Status409Conflict, "too_many_saves", $"A player keeps at most {limits.MaxSavesPerPlayer} saved games.");
        }
        // Both results have the same body. With 409, Written is false and the info describes the
        // save now in the store, so the client can see which version it conflicts with. The other
        // 409, too_many_saves, has an error body instead.
        return Results.Json(new SaveWriteResponse(outcome.Written, Info(outcome.Current)), ApiJson.Options,
            statusCode: outcome.Written ? StatusCodes.Status200OK : StatusCodes.Status409Conflict);
    }

    /// <summary>
    /// Carries the details of a save without its data, so listings stay small.
    /// </summary>
    private static SavedGameInfoMessage Info(SavedGameInfo i) => new(i.Name, i.Version, i.PlayedTimeSeconds, i.Description, i.UpdatedAt, i.HasCover, i.Size);

    private static IResult BadSaveName() => Problems.BadRequest("bad_save_name", "A saved game's name is 1 to 64 letters, digits, '-', '_' or '.'.");

    private static IResult NoSave() => Problems.NotFound("no_save", "There is no saved game of that name.");

    /// <summary>
    /// Turns missing, empty and malformed text alike into null, so callers need only one test and
    /// bad input does not surface as an exception.
    /// </summary>
    private static byte[]? Decode(string? base64)
    {
        if (string.IsNullOrEmpty(base64))
        {
            return null;
        }
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
