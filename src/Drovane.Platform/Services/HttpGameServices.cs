using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Drovane.Platform.Storage;

namespace Drovane.Platform.Services;

/// <summary>
/// Game services on the game's own server (<c>--services URL</c>). The device registers once and
/// keeps its token in the data folder, in a file only the user may read; the token is sent only
/// in the Authorization header of requests to that server and never written to the log. Every
/// request runs on a worker with a time limit, and its callback comes back through <see cref="Poll"/>.
/// </summary>
public sealed class HttpGameServices : IGameServices
{
    /// <summary>The file, in the data folder, that holds the device's tokens (one per server).</summary>
    public const string CredentialsFile = "game-services.json";

    /// <summary>The longest answer read, in bytes.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    private readonly HttpClient _http;
    private readonly string _credentialsPath;
    private readonly MainThreadCallbacks _callbacks = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly List<Action<bool>> _waitingForSignIn = new();
    private readonly Lock _order = new();
    private Task _tail = Task.CompletedTask;

    // Read by SendRunAsync on any thread; written on the main thread at sign-in.
    private volatile string? _token;

    /// <summary>A client of the server at <paramref name="server"/> whose token is kept in <paramref name="dataFolder"/>.</summary>
    public HttpGameServices(Uri server, string dataFolder, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The game server's address must be an absolute http or https address.", nameof(server));
        }

        Server = new Uri(server.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        _credentialsPath = Path.Combine(dataFolder, CredentialsFile);
        Timeout = timeout ?? TimeSpan.FromSeconds(8);
        // With redirects off, a 3xx answer comes back as a plain status and counts as a failure
        // like any other unexpected code. Replacing pooled connections after five minutes lets a
        // long session notice a changed DNS entry.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // The client's own timeout is off because Run applies Timeout to each attempt. An
            // answer over the buffer limit makes SendAsync throw HttpRequestException, which Run
            // turns into an error result.
            BaseAddress = Server,
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>The server's base address.</summary>
    public Uri Server { get; }

    /// <summary>Time limit of one request.</summary>
    public TimeSpan Timeout { get; }

    /// <inheritdoc />
    public bool IsAuthenticated { get; private set; }

    /// <inheritdoc />
    public bool IsAuthenticating => _waitingForSignIn.Count > 0;

    /// <inheritdoc />
    public bool IsOnline => true;

    /// <inheritdoc />
    public string Description => Server.GetLeftPart(UriPartial.Authority);

    /// <inheritdoc />
    public string? LocalPlayerId { get; private set; }

    /// <inheritdoc />
    public string? LocalUserName { get; private set; }

    /// <inheritdoc />
    public string? ServerAddress => Server.AbsoluteUri;

    /// <inheritdoc />
    public bool DebugLogging { get; set; }

    /// <summary>Requests answered so far (successful or not), for tests and the session report.</summary>
    public int Answers { get; private set; }

    /// <inheritdoc />
    public event Action? LeaderboardUIRequested;

    /// <inheritdoc />
    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _waitingForSignIn.Add(done);
        // Only the first caller starts a request; those who join before the answer share its
        // result.
        if (_waitingForSignIn.Count > 1)
        {
            return;
        }

        Run(SignInAsync, OnSignedIn, SignIn.Failed);
    }

    private void OnSignedIn(SignIn result)
    {
        IsAuthenticated = result.Ok;
        if (result.Ok)
        {
            (LocalPlayerId, LocalUserName, _token) = (result.PlayerId, result.Name, result.Token);
        }

        Trace($"sign-in: {(result.Ok ? "signed in" : result.Error)}");
        // The list is copied and cleared before any callback runs, so a callback may call
        // Authenticate again: it finds an empty list and starts a new sign-in instead of changing
        // the list being walked.
        var waiting = _waitingForSignIn.ToArray();
        _waitingForSignIn.Clear();
        foreach (var callback in waiting)
        {
            callback(result.Ok);
        }
    }

    /// <inheritdoc />
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        string? token = _token;
        if (!IsAuthenticated || token is null)
        {
            _callbacks.Post(() => done(false));
            return;
        }

        string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores";
        Run(
            async ct =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path)
                {
                    Content = new StringContent($"{{\"score\":{score}}}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    return $"{(int)response.StatusCode}";
                }

                // Only the server's own answer for this board counts as stored: a 200 from
                // something else on the way (a login page, a proxy's error page) keeps the score
                // to be sent again.
                return StoredAnswer(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false), leaderboardId);
            },
            status =>
            {
                Trace($"POST /{path} ({score}): {status}");
                done(status == Stored);
            },
            error => error);
    }

    private const string Stored = "stored";

    /// <summary>"stored" when <paramref name="body"/> is the server's record for the board, else what it was instead.</summary>
    internal static string StoredAnswer(string body, string leaderboardId)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject answer
                && answer["leaderboard"] is JsonValue board && board.TryGetValue(out string? id) && id == leaderboardId
                && answer["best"] is JsonValue best && best.TryGetValue(out long _))
            {
                return Stored;
            }

            return "200 without the stored record";
        }
        catch (JsonException)
        {
            return "200 with an answer that is not the server's";
        }
    }

    /// <inheritdoc />
    public void LoadScores(string leaderboardId, LeaderboardScope scope, int limit, Action<LeaderboardPage> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        limit = Math.Clamp(limit, 1, 100);
        string? token = _token;
        string? me = LocalPlayerId;
        if (scope == LeaderboardScope.AroundPlayer && token is null)
        {
            _callbacks.Post(() => done(new LeaderboardPage(leaderboardId, scope, Array.Empty<LeaderboardEntry>(), "Not signed in.")));
            return;
        }

        string path = $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}" + (scope == LeaderboardScope.AroundPlayer ? "/around-me" : "") + $"?limit={limit}";
        Run(
            async ct =>
            {
                using var response = await GetAsync(path, token, ct).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    return new LeaderboardPage(leaderboardId, scope, Array.Empty<LeaderboardEntry>(), $"The server answered {(int)response.StatusCode}.");
                }

                var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                return ParsePage(leaderboardId, scope, text, me);
            },
            page =>
            {
                Trace($"GET /{path}: {(page.Ok ? $"{page.Entries.Count} records" : page.Error)}");
                done(page);
            },
            error => new LeaderboardPage(leaderboardId, scope, Array.Empty<LeaderboardEntry>(), error));
    }

    /// <inheritdoc />
    public void Rename(string name, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(done);
        string? token = _token;
        if (!IsAuthenticated || token is null)
        {
            _callbacks.Post(() => done("Not signed in to the game server."));
            return;
        }

        Run(
            async ct =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/players/me")
                {
                    Content = new StringContent(new JsonObject { ["name"] = name }.ToJsonString(), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                return RenameAnswer(response.StatusCode, text);
            },
            answer =>
            {
                Trace($"PATCH /v1/players/me: {answer.Error ?? "renamed"}");
                if (answer.Name is { } stored)
                {
                    LocalUserName = stored;
                }

                done(answer.Error);
            },
            error => (null, $"The name could not be sent: {error}."));
    }

    /// <summary>The stored name from a rename's answer, or the reason it was refused: the server's own words for a 400.</summary>
    internal static (string? Name, string? Error) RenameAnswer(HttpStatusCode status, string body)
    {
        try
        {
            var answer = JsonNode.Parse(body) as JsonObject;
            if (status == HttpStatusCode.OK)
            {
                return answer?["name"] is JsonValue v && v.TryGetValue(out string? stored) && stored.Length > 0
                    ? (stored, null)
                    : (null, "The server's answer could not be read.");
            }

            if (status == HttpStatusCode.BadRequest && answer?["detail"] is JsonValue d && d.TryGetValue(out string? detail) && detail.Length > 0)
            {
                return (null, detail);
            }
        }
        catch (JsonException)
        {
            // Not the server's answer: said by its status below.
        }

        return (null, status == HttpStatusCode.OK ? "The server's answer could not be read." : $"The server answered {(int)status}.");
    }

    /// <summary>The header that names a run sent, so a server can answer a run sent twice with the first one.</summary>
    public const string RunKeyHeader = "Idempotency-Key";

    /// <inheritdoc />
    public Task<RunSent> SendRunAsync(byte[] replay, string key)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentException.ThrowIfNullOrEmpty(key);
        string? token = _token;
        if (token is null)
        {
            return Task.FromResult(new RunSent(RunSendOutcome.Retry, null, "not signed in"));
        }

        var sent = Queue(
            async ct =>
            {
                var body = new WatchedContent(replay);
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/runs") { Content = body };
                body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                request.Headers.TryAddWithoutValidation(RunKeyHeader, key);
                HttpResponseMessage response;
                try
                {
                    response = await _http.SendAsync(request, ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                {
                    // Until the first byte of the run has gone, the server cannot hold it; after
                    // that, a broken connection, a missing answer or the game closing says nothing
                    // either way.
                    string why = e is not OperationCanceledException ? e.Message : _shutdown.IsCancellationRequested ? "the game closed" : $"no answer within {Timeout.TotalSeconds:0.#} s";
                    return body.Started
                        ? new RunSent(RunSendOutcome.Unknown, null, "the run went out and no answer came: " + why)
                        : new RunSent(RunSendOutcome.Retry, null, e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } ? "the server cannot be reached" : why);
                }

                using (response)
                {
                    string text = response.StatusCode == HttpStatusCode.Accepted ? await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false) : "";
                    return SendAnswer(response.StatusCode, text, response.Headers.Location);
                }
            },
            error => new RunSent(RunSendOutcome.Unknown, null, error));
        return sent.ContinueWith(
            t =>
            {
                var result = t.IsCompletedSuccessfully ? t.Result : new RunSent(RunSendOutcome.Retry, null, "the game is closing");
                Trace($"POST /v1/runs ({replay.Length} bytes): {result.Outcome} {result.Detail}");
                return result;
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>What a server's answer to a run sent means: taken (with its id), refused for good, or to be sent again.</summary>
    internal static RunSent SendAnswer(HttpStatusCode status, string body, Uri? location)
    {
        switch ((int)status)
        {
            case 202:
                string? id = null;
                try
                {
                    if (JsonNode.Parse(body) is JsonObject answer && answer["runId"] is JsonValue v && v.TryGetValue(out string? named))
                    {
                        id = named;
                    }
                }
                catch (JsonException)
                {
                    // The Location may still name it.
                }

                id ??= location?.OriginalString.TrimEnd('/').Split('/')[^1];
                return IsRunId(id)
                    ? new RunSent(RunSendOutcome.Accepted, id, "accepted")
                    : new RunSent(RunSendOutcome.Unknown, null, "202 without the run's id");
            // 422: the key was used for another file; the game makes the key from the file, so
            // sending this one again would meet the same answer.
            case 400 or 413 or 415 or 422:
                return new RunSent(RunSendOutcome.Refused, null, $"refused with {(int)status}");
            default:
                // 401 (the server forgot this device: it signs in again), 429 (runs of this player
                // still wait), 5xx, or an answer that is not the server's (a portal's 200 or 302).
                return new RunSent(RunSendOutcome.Retry, null, $"the server answered {(int)status}");
        }
    }

    /// <summary>True for an id as the server makes them: a short run of letters, digits, '-' and '_'.</summary>
    public static bool IsRunId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <inheritdoc />
    public void LoadRun(string runId, Action<RunReport> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string? token = _token;
        if (!IsRunId(runId) || token is null)
        {
            _callbacks.Post(() => done(RunReport.Failed(runId, token is null ? "Not signed in." : "Not a run's id.")));
            return;
        }

        string path = "v1/runs/" + runId;
        Run(
            async ct =>
            {
                using var response = await GetAsync(path, token, ct).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotFound)
                {
                    return RunReport.Failed(runId, "The server has no such run.", gone: true);
                }

                if (response.StatusCode != HttpStatusCode.OK)
                {
                    return RunReport.Failed(runId, $"The server answered {(int)response.StatusCode}.");
                }

                return ParseRun(runId, await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
            },
            report =>
            {
                Trace($"GET /{path}: {report.Status ?? report.Error}");
                done(report);
            },
            error => RunReport.Failed(runId, error));
    }

    /// <summary>Reads a run's state; an answer that is not one is an error report, never a crash.</summary>
    internal static RunReport ParseRun(string runId, string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o || o["status"] is not JsonValue sv || !sv.TryGetValue(out string? status)
                || status is not ("pending" or "verified" or "rejected"))
            {
                return RunReport.Failed(runId, "The server's answer has no run state.");
            }

            var boards = new List<RunBoard>();
            if (o["boards"] is JsonArray list)
            {
                foreach (var b in list)
                {
                    if (b is JsonObject board && board["id"] is JsonValue idv && idv.TryGetValue(out string? id) && board["best"] is JsonValue bv && bv.TryGetValue(out long best))
                    {
                        boards.Add(new RunBoard(id, best, board["rank"] is JsonValue rv && rv.TryGetValue(out int rank) ? rank : null));
                    }
                }
            }

            return new RunReport(runId, status, Text(o["reason"]), Number(o["exp"]), Number(o["copsDestroyed"]), Number(o["distanceM"]), boards, null);
        }
        catch (JsonException)
        {
            return RunReport.Failed(runId, "The server's answer could not be read.");
        }

        static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

        static long? Number(JsonNode? n) => n is JsonValue v && v.TryGetValue(out long l) ? l : null;
    }

    /// <inheritdoc />
    public void LoadReplay(string runId, Action<ReplayDownload> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsRunId(runId))
        {
            _callbacks.Post(() => done(new ReplayDownload(runId, null, "Not a run's id.")));
            return;
        }

        string? token = _token;
        string path = $"v1/runs/{runId}/replay";
        Run(
            async ct =>
            {
                using var response = await GetAsync(path, token, ct).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    return new ReplayDownload(runId, null, response.StatusCode == HttpStatusCode.NotFound ? "The server has no verified run of that id." : $"The server answered {(int)response.StatusCode}.");
                }

                return new ReplayDownload(runId, await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false), null);
            },
            download =>
            {
                Trace($"GET /{path}: {(download.Bytes is { } b ? $"{b.Length} bytes" : download.Error)}");
                done(download);
            },
            error => new ReplayDownload(runId, null, $"The replay could not be downloaded: {error}."));
    }

    /// <summary>A GET of <paramref name="path"/>, signed in with <paramref name="token"/> when there is one.</summary>
    private async Task<HttpResponseMessage> GetAsync(string path, string? token, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return await _http.SendAsync(request, ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void ShowLeaderboardUI() => _callbacks.Post(() => LeaderboardUIRequested?.Invoke());

    /// <inheritdoc />
    public void Poll() => _callbacks.Drain();

    /// <inheritdoc />
    public void Dispose()
    {
        // Cancelling comes first so that running and queued attempts end without calling back.
        // Callbacks already in the queue still run if Poll is called afterwards.
        _shutdown.Cancel();
        _http.Dispose();
        _shutdown.Dispose();
    }

    /// <summary>Reads a page answer; a malformed answer is an error page, never a crash.</summary>
    internal static LeaderboardPage ParsePage(string leaderboardId, LeaderboardScope scope, string text, string? me)
    {
        try
        {
            var list = new List<LeaderboardEntry>();
            if (JsonNode.Parse(text)?["records"] is not JsonArray records)
            {
                return new LeaderboardPage(leaderboardId, scope, list, "The server's answer has no records.");
            }

            foreach (var r in records)
            {
                if (r is not JsonObject o || o["rank"]?.GetValue<int>() is not { } rank || o["playerId"]?.GetValue<string>() is not { } id
                    || o["score"]?.GetValue<long>() is not { } score)
                {
                    return new LeaderboardPage(leaderboardId, scope, Array.Empty<LeaderboardEntry>(), "The server's answer has a malformed record.");
                }

                string name = o["name"]?.GetValue<string>() ?? "";
                string? run = o["runId"] is JsonValue rv && rv.TryGetValue(out string? r0) && IsRunId(r0) ? r0 : null;
                list.Add(new LeaderboardEntry(rank, id, name, score, id == me, run));
            }

            return new LeaderboardPage(leaderboardId, scope, list, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return new LeaderboardPage(leaderboardId, scope, Array.Empty<LeaderboardEntry>(), "The server's answer could not be read.");
        }
    }

    /// <summary>
    /// Tries the saved token first and registers a new player only when there is none or the server
    /// rejects it with 401.
    /// </summary>
    private async Task<SignIn> SignInAsync(CancellationToken ct)
    {
        var saved = ReadCredentials();
        if (saved is { } cred)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/players/me");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", cred.Token);
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                var me = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
                return new SignIn(true, cred.PlayerId, me?["name"]?.GetValue<string>() ?? "", cred.Token, null);
            }

            // Any other status, such as 503 during an outage, fails the sign-in without
            // registering, so the saved player is not replaced by a new one.
            if (response.StatusCode != HttpStatusCode.Unauthorized)
            {
                return SignIn.Failed($"the server answered {(int)response.StatusCode}");
            }

            // The server no longer knows this device (its data was reset): register again.
        }

        using (var register = new HttpRequestMessage(HttpMethod.Post, "v1/players"))
        using (var response = await _http.SendAsync(register, ct).ConfigureAwait(false))
        {
            if (response.StatusCode != HttpStatusCode.Created)
            {
                return SignIn.Failed($"registering answered {(int)response.StatusCode}");
            }

            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
            string? id = body?["playerId"]?.GetValue<string>();
            string? token = body?["token"]?.GetValue<string>();
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token))
            {
                return SignIn.Failed("registering gave no token");
            }

            // Saved before success is returned: an IOException from the write reaches Run and
            // becomes a failed sign-in.
            WriteCredentials(id, token);
            return new SignIn(true, id, body?["name"]?.GetValue<string>() ?? "", token, null);
        }
    }

    /// <summary>
    /// Gives null when the file, this server's entry, the id or the token is missing or empty;
    /// SignInAsync then registers.
    /// </summary>
    private (string PlayerId, string Token)? ReadCredentials()
    {
        try
        {
            if (File.Exists(_credentialsPath) && JsonNode.Parse(File.ReadAllText(_credentialsPath))?[Server.AbsoluteUri] is JsonObject entry
                && entry["playerId"]?.GetValue<string>() is { Length: > 0 } id && entry["token"]?.GetValue<string>() is { Length: > 0 } token)
            {
                return (id, token);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Unreadable: the device registers anew; the file is rewritten then.
        }

        return null;
    }

    private void WriteCredentials(string playerId, string token)
    {
        JsonObject root;
        try
        {
            root = File.Exists(_credentialsPath) && JsonNode.Parse(File.ReadAllText(_credentialsPath)) is JsonObject o ? o : new JsonObject();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            root = new JsonObject();
        }

        root[Server.AbsoluteUri] = new JsonObject { ["playerId"] = playerId, ["token"] = token };
        AtomicFile.WriteAllBytes(_credentialsPath, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()), ownerOnly: true);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker with the time limit and hands its result (or the
    /// failure, in words) to <paramref name="done"/> on the main thread. Requests go out one after
    /// another in the order they were made, so a list loaded after a report shows that report.
    /// </summary>
    private void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> done, Func<string, T> onError) =>
        Queue(work, onError).ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    _callbacks.Post(() =>
                    {
                        Answers++;
                        done(t.Result);
                    });
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);

    /// <summary>
    /// Runs <paramref name="work"/> behind the requests made before it, with the time limit; the
    /// task gives its result or the failure in words, and is cancelled when the client closes.
    /// </summary>
    private Task<T> Queue<T>(Func<CancellationToken, Task<T>> work, Func<string, T> onError)
    {
        var shutdown = _shutdown.Token;
        Task<T> attempt;
        lock (_order)
        {
            attempt = _tail.ContinueWith(_ => Attempt(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = attempt;
        }

        return attempt;

        async Task<T> Attempt()
        {
            shutdown.ThrowIfCancellationRequested();
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
            cts.CancelAfter(Timeout);
            try
            {
                return await work(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
            {
                throw;
            }
            catch (OperationCanceledException)
            {
                return onError($"no answer within {Timeout.TotalSeconds:0.#} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidOperationException or UnauthorizedAccessException or ObjectDisposedException)
            {
                return onError(e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } ? "the server cannot be reached" : e.Message);
            }
        }
    }

    private void Trace(string line)
    {
        if (DebugLogging)
        {
            Log.Debug($"Game services ({Description}): {line}");
        }
    }

    /// <summary>A request body that tells whether any of it has started on its way.</summary>
    private sealed class WatchedContent(byte[] bytes) : ByteArrayContent(bytes)
    {
        private int _started;

        public bool Started => Volatile.Read(ref _started) != 0;

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            Volatile.Write(ref _started, 1);
            return base.SerializeToStreamAsync(stream, context, cancellationToken);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            Volatile.Write(ref _started, 1);
            return base.SerializeToStreamAsync(stream, context);
        }
    }

    /// <summary>
    /// On success Error is null and the id and token are set; on failure only Error is. OnSignedIn
    /// relies on this when it copies the fields.
    /// </summary>
    private readonly record struct SignIn(bool Ok, string? PlayerId, string? Name, string? Token, string? Error)
    {
        public static SignIn Failed(string error) => new(false, null, null, null, error);
    }
}
