/*
 * Turns the game's calls into HTTP requests that a background worker runs one at a time. A public
 * call wraps its request in a job: Enqueue counts it and puts it in the channel, RunAsync awaits
 * it, SendAsync takes care of login, retries and the back-off, and Deliver queues the callback
 * until Pump runs it. Because jobs do not overlap, the back-off fields need no lock; token and
 * status are also read outside the worker and so use volatile access. Callbacks run only while
 * Pump keeps being called, and after Dispose new calls are ignored.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using Gravemint.OnlineApi;
using Gravemint.Platform.Logging;

namespace Gravemint.Online.Backend;

/// <summary>
/// The game's one connection to its server. Calls are queued and sent one after another by a worker off the
/// game thread, each with a timeout and a few tries with growing pauses; their answers wait in a queue that the
/// game thread empties with <see cref="Pump"/>, so callbacks run between frames and never hold one up. The
/// client logs in by itself before the first call and again when the session has expired. Without an
/// address nothing is ever sent; when the server stops answering, calls fail at once for a while instead of
/// piling up. The session token is never logged.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private readonly BackendClientSettings settings;
    private readonly Log log;
    private readonly HttpClient? http;
    private readonly Channel<Func<Task>> jobs;
    private readonly ConcurrentQueue<Action> answers = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task? worker;
    /// <summary>
    /// Null means there is no session, which makes the next authorized call log in before it is
    /// sent.
    /// </summary>
    private string? token;
    /// <summary>
    /// UTC time before which SendAsync fails calls without touching the network. The default value
    /// lies in the past, so the first call goes through.
    /// </summary>
    private DateTime unreachableUntil;
    /// <summary>
    /// Length of the next back-off. It grows with each failed call in a row and returns to the
    /// configured value once the server answers.
    /// </summary>
    private TimeSpan unreachablePause;
    private volatile BackendStatus status;
    /// <summary>
    /// Counts a job from Enqueue until it has ended, so the one being sent also takes a place under
    /// the queue limit.
    /// </summary>
    private int pending;

    public BackendClient(BackendClientSettings settings, Log log, HttpMessageHandler? handler = null)
    {
        this.settings = settings;
        this.log = log;
        unreachablePause = settings.UnreachablePause;
        // SingleReader is a promise that one loop reads the channel; a second worker would break
        // it, and would also let jobs overlap on the token and back-off fields.
        jobs = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
        if (BackendClientSettings.IsValidAddress(settings.ServerAddress, out var uri))
        {
            // HttpClient's own timeout is switched off because SendAsync sets one for each
            // attempt. Pooled connections are replaced after five minutes, so a long session
            // notices a changed DNS entry.
            http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = settings.RequestTimeout, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = uri,
                Timeout = Timeout.InfiniteTimeSpan,
            };
            // Set before the worker starts, so that it cannot overwrite a status the worker has
            // already written.
            status = BackendStatus.Connecting;
            worker = Task.Run(RunAsync);
        }
        else
        {
            // A blank address is an ordinary way to play offline and stays silent; text that
            // cannot be used as an address is worth a warning.
            if (!string.IsNullOrWhiteSpace(settings.ServerAddress))
            {
                log.Warning($"Online: '{settings.ServerAddress}' is not a server address (http://host:port); staying offline");
            }
            status = BackendStatus.Offline;
        }
    }

    /// <summary>Whether an address is set; false means every call is skipped.</summary>
    public bool Enabled => http is not null;

    public BackendStatus Status => status;

    /// <summary>Whether a session is open (a login succeeded and has not been refused since).</summary>
    public bool IsLoggedIn => status == BackendStatus.Online && Volatile.Read(ref token) is not null;

    /// <summary>Calls queued or in flight.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Runs the callbacks of the answers that arrived; called once per frame on the game thread.</summary>
    public int Pump()
    {
        // Counts the answers taken, including those whose handler threw.
        int n = 0;
        // Only what is there now: a callback that queues a call waits for the next frame.
        int limit = answers.Count;
        while (n < limit && answers.TryDequeue(out var answer))
        {
            n++;
            // Each handler is caught on its own, so one that throws does not keep the answers
            // behind it from running.
            try
            {
                answer();
            }
            catch (Exception e)
            {
                log.Error("Online: an answer's handler failed: " + e);
            }
        }
        return n;
    }

    // --- The server's calls -------------------------------------------------------------------------

    public void Login(Action<BackendResult<LoginResponse>>? done = null) =>
        Enqueue(async () => Deliver(done, await LoginCoreAsync()));

    public void GetStatistics(Action<BackendResult<StatisticsMessage>> done) => Call(HttpMethod.Get, ApiRoutes.Statistics, null, done);

    public void UpdateStatistics(IReadOnlyList<StatisticValue> values, Action<BackendResult<object>>? done = null) =>
        Call(HttpMethod.Post, ApiRoutes.Statistics, new StatisticsMessage(values), done);

    public void GetTitleData(Action<BackendResult<TitleDataResponse>> done) => Call(HttpMethod.Get, ApiRoutes.TitleData, null, done);

    public void UnlockedGalleryItems(IReadOnlyList<string?> items, Action<BackendResult<GalleryItemsResponse>>? done = null) =>
        Call(HttpMethod.Post, ApiRoutes.UnlockedGalleryItems, new GalleryItemsRequest(items), done);

    public void GetAchievementDescriptions(Action<BackendResult<List<AchievementDescription>>> done) =>
        Call(HttpMethod.Get, ApiRoutes.AchievementDescriptions, null, done);

    public void GetAchievements(Action<BackendResult<List<AchievementRecordMessage>>> done) => Call(HttpMethod.Get, ApiRoutes.Achievements, null, done);

    /// <summary>
    /// The id travels in the path and the request has no body.
    /// </summary>
    public void UnlockAchievement(string id, Action<BackendResult<AchievementRecordMessage>>? done = null) =>
        Call(HttpMethod.Post, ApiRoutes.AchievementUnlock(id), null, done);

    public void ReportAchievementProgress(string id, int steps, Action<BackendResult<AchievementRecordMessage>>? done = null) =>
        Call(HttpMethod.Post, ApiRoutes.AchievementProgress(id), new AchievementProgressRequest(steps), done);

    public void SendEvents(IReadOnlyList<AnalyticsEventMessage> events, Action<BackendResult<AnalyticsBatchResponse>>? done = null) =>
        Call(HttpMethod.Post, ApiRoutes.Events, new AnalyticsBatch(events), done);

    /// <summary>Reads a saved game; an answer without a value means the server has none of that name.</summary>
    public void GetSave(string name, Action<BackendResult<SavedGameMessage>> done) =>
        Call(HttpMethod.Get, ApiRoutes.Save(name), null, done, status => status == HttpStatusCode.NotFound);

    /// <summary>Writes a saved game; the answer says whether it was kept (a longer-played copy may stay instead).</summary>
    public void PutSave(string name, SaveWriteRequest write, Action<BackendResult<SaveWriteResponse>>? done = null) =>
        Call(HttpMethod.Put, ApiRoutes.Save(name), write, done, status => status == HttpStatusCode.Conflict);

    // --- Queue and worker ---------------------------------------------------------------------------

    private void Call<T>(HttpMethod method, string path, object? body, Action<BackendResult<T>>? done, Func<HttpStatusCode, bool>? answerStatus = null) =>
        Enqueue(async () => Deliver(done, await SendAsync<T>(method, path, body, answerStatus)));

    /// <summary>
    /// Without an address, after Dispose or with a full queue the job is not queued and its
    /// callback is not run, so a caller must not depend on getting an answer.
    /// </summary>
    private void Enqueue(Func<Task> job)
    {
        if (http is null || stop.IsCancellationRequested)
        {
            return;
        }
        // Counting first and comparing afterwards keeps the limit exact when several threads queue
        // at once. With a limit of 3, the fourth call sees 4, takes its count back and is dropped.
        if (Interlocked.Increment(ref pending) > settings.QueueLimit)
        {
            Interlocked.Decrement(ref pending);
            log.Warning("Online: too many calls waiting; one was dropped");
            return;
        }
        jobs.Writer.TryWrite(job);
    }

    /// <summary>
    /// Runs on the worker, so it only queues the callback. The result is captured here and reaches
    /// the caller at a later Pump.
    /// </summary>
    private void Deliver<T>(Action<BackendResult<T>>? done, BackendResult<T> result)
    {
        if (done is not null)
        {
            answers.Enqueue(() => done(result));
        }
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var job in jobs.Reader.ReadAllAsync(stop.Token))
            {
                // This is the only worker, so a job that throws is logged and the loop goes on.
                // During shutdown the filter lets the exception through, and a cancellation then
                // ends the loop quietly in the outer catch.
                try
                {
                    await job();
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    log.Error("Online: a call failed unexpectedly: " + e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref pending);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Logs in with authorize off, which keeps SendAsync from calling back here for a missing token
    /// or a 401. A failure clears the token, so the next authorized call tries to log in again.
    /// </summary>
    private async Task<BackendResult<LoginResponse>> LoginCoreAsync()
    {
        var result = await SendAsync<LoginResponse>(HttpMethod.Post, ApiRoutes.Login, new LoginRequest(settings.TitleId, settings.DeviceId, true), null, authorize: false);
        if (result is { Ok: true, Value: { } login })
        {
            Volatile.Write(ref token, login.SessionToken);
            status = BackendStatus.Online;
            log.Info($"Online: logged in as player {login.PlayerId}{(login.NewlyCreated ? " (new account)" : "")}");
        }
        else
        {
            Volatile.Write(ref token, null);
            log.Warning($"Online: login failed ({Describe(result.Status, result.Error)})");
        }
        return result;
    }

    private async Task<BackendResult<T>> SendAsync<T>(HttpMethod method, string path, object? body, Func<HttpStatusCode, bool>? answerStatus, bool authorize = true)
    {
        // Checked before the login too, so during the back-off neither request is made and queued
        // calls finish at once.
        if (DateTime.UtcNow < unreachableUntil)
        {
            return BackendResult<T>.Failure(0, "unreachable");
        }
        // A failed login becomes the call's own result. Its SendAsync has already done any
        // back-off marking, so it is not done twice.
        if (authorize && token is null)
        {
            var login = await LoginCoreAsync();
            if (!login.Ok)
            {
                return BackendResult<T>.Failure(login.Status, login.Error);
            }
        }
        bool loggedInAgain = false;
        string lastError = "unreachable";
        int lastStatus = 0;
        var delay = settings.FirstRetryDelay;
        // At least one attempt is made even when the setting is zero or negative; otherwise the
        // server would be marked unreachable without having been asked.
        for (int attempt = 1; attempt <= Math.Max(1, settings.Attempts); attempt++)
        {
            if (attempt > 1)
            {
                // Up to 99 ms of random extra keeps many clients from retrying in step. With a
                // first delay of 1 s and no wait asked for by the server, the pauses are about 1
                // s, 2 s and 4 s.
                await Task.Delay(delay + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 100)), stop.Token);
                delay *= 2;
            }
            // Built anew for each attempt, since HttpClient refuses to send the same request
            // message twice.
            using var request = new HttpRequestMessage(method, path);
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: ApiJson.Options);
            }
            if (authorize && token is { } t)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
            }
            // Linked to stop, so either the time limit or Dispose cancels the request; the catch
            // blocks below tell them apart by looking at stop.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(settings.RequestTimeout);
            try
            {
                using var response = await http!.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
                int code = (int)response.StatusCode;
                // Done once per call: a second 401 falls through and is returned as a refusal, so
                // a server that keeps rejecting fresh tokens cannot cause an endless loop.
                if (response.StatusCode == HttpStatusCode.Unauthorized && authorize && !loggedInAgain)
                {
                    // The session expired or the server forgot it: log in once more and repeat the call.
                    loggedInAgain = true;
                    Volatile.Write(ref token, null);
                    var login = await LoginCoreAsync();
                    if (!login.Ok)
                    {
                        return BackendResult<T>.Failure(login.Status, login.Error);
                    }
                    // Cancels out the loop's increment, so logging in again does not use up an
                    // attempt.
                    attempt--;
                    continue;
                }
                // These answers are worth another try. They do not mark the server reachable, so
                // when the last attempt ends this way the back-off starts as if nothing had
                // answered.
                if (code >= 500 || code is 408 or 429)
                {
                    (lastStatus, lastError) = (code, "server_error");
                    // A Retry-After given in seconds can lengthen the next pause, up to 5 s, so
                    // the worker is not held for long. With a delay of 1 s, a wait of 3 s is used
                    // as it is and one of 60 s becomes 5 s.
                    if (response.Headers.RetryAfter?.Delta is { } wait && wait > delay)
                    {
                        delay = wait < TimeSpan.FromSeconds(5) ? wait : TimeSpan.FromSeconds(5);
                    }
                    continue;
                }
                MarkReachable();
                // answerStatus names error codes that are real answers for this call. A 409 to
                // PutSave is read as a SaveWriteResponse and delivered as a success with status
                // 409, while other calls report it as a failure.
                if (response.IsSuccessStatusCode || answerStatus?.Invoke(response.StatusCode) == true)
                {
                    return await ReadAnswerAsync<T>(response, code, timeout.Token);
                }
                string error = await ReadErrorAsync(response, timeout.Token);
                log.Warning($"Online: {method} {path} refused ({Describe(code, error)})");
                return BackendResult<T>.Failure(code, error);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Returns before MarkUnreachable, so closing the game is not taken for a server
                // outage.
                return BackendResult<T>.Failure(0, "stopped");
            }
            catch (OperationCanceledException)
            {
                (lastStatus, lastError) = (0, "timeout");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                (lastStatus, lastError) = (0, "unreachable");
            }
        }
        // Reached only when the attempts are used up; refusals and answers return from inside the
        // loop.
        MarkUnreachable(Describe(lastStatus, lastError));
        return BackendResult<T>.Failure(lastStatus, lastError);
    }

    private async Task<BackendResult<T>> ReadAnswerAsync<T>(HttpResponseMessage response, int code, CancellationToken ct)
    {
        byte[] bytes = await response.Content.ReadAsByteArrayAsync(ct);
        // An empty body is a success without a value, since parsing it would throw. A 404 gets
        // this far only if answerStatus accepted it, and its body is ignored: GetSave then
        // receives Ok with no value.
        if (bytes.Length == 0 || !response.IsSuccessStatusCode && response.StatusCode == HttpStatusCode.NotFound)
        {
            return BackendResult<T>.Success(default, code);
        }
        try
        {
            return BackendResult<T>.Success(JsonSerializer.Deserialize<T>(bytes, ApiJson.Options), code);
        }
        catch (JsonException)
        {
            log.Warning($"Online: the server's answer to {response.RequestMessage?.RequestUri?.AbsolutePath} is not what the game expects");
            return BackendResult<T>.Failure(code, "bad_answer");
        }
    }

    private static async Task<string> ReadErrorAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ErrorMessage>(ApiJson.Options, ct);
            // Keeps the server's error code if it has 1 to 64 characters; anything longer, empty
            // or unreadable becomes "refused", which keeps results and log lines short.
            return error?.Error is { Length: > 0 and <= 64 } e ? e : "refused";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return "refused";
        }
    }

    private void MarkReachable()
    {
        unreachablePause = settings.UnreachablePause;
        unreachableUntil = default;
        // A login's own answer arrives before its token is stored, so the status is Connecting
        // here until LoginCoreAsync sets it to Online.
        status = token is not null ? BackendStatus.Online : BackendStatus.Connecting;
    }

    private void MarkUnreachable(string why)
    {
        unreachableUntil = DateTime.UtcNow + unreachablePause;
        // Warns on the change to unreachable only, so a long outage does not repeat the line after
        // each back-off.
        if (status != BackendStatus.Unreachable)
        {
            log.Warning($"Online: the server at {http!.BaseAddress} does not answer ({why}); playing offline, trying again in {unreachablePause.TotalSeconds:0} s");
        }
        // Doubles up to the maximum. With a pause of 10 s and a maximum of 30 s, failures in a row
        // wait 10, 20, 30 and again 30 s.
        unreachablePause = unreachablePause * 2 < settings.MaxUnreachablePause ? unreachablePause * 2 : settings.MaxUnreachablePause;
        status = BackendStatus.Unreachable;
    }

    /// <summary>
    /// Status 0 means no HTTP answer came, so only the text is shown: 503 gives "503 server_error",
    /// a timeout just "timeout".
    /// </summary>
    private static string Describe(int status, string error) => status > 0 ? $"{status} {error}" : error;

    public void Dispose()
    {
        // Makes a second Dispose do nothing.
        if (stop.IsCancellationRequested)
        {
            return;
        }
        // Cancelling ends a request or retry pause in progress. The HttpClient is disposed only
        // after the worker has ended, because the worker may still be using it.
        stop.Cancel();
        jobs.Writer.TryComplete();
        // The worker ends on its own; the game never waits for it.
        worker?.ContinueWith(_ => http?.Dispose(), TaskScheduler.Default);
        if (worker is null)
        {
            http?.Dispose();
        }
    }
}
