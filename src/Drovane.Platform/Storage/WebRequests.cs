using System.Text;

namespace Drovane.Platform.Storage;

/// <summary>A request failed or timed out (blocking reads throw it).</summary>
public sealed class WebRequestException : Exception
{
    /// <summary>Creates the exception.</summary>
    public WebRequestException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// A GET of a <c>file:</c> path, a plain absolute path or an <c>http(s)</c> address. It starts at
/// once and is polled at the start of every frame; yield it from a routine to wait for it.
/// </summary>
public sealed class WebRequest : IYieldCondition
{
    private readonly Task<byte[]> _task;

    internal WebRequest(string url, Task<byte[]> task)
    {
        Url = url;
        _task = task;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True once the answer or the error has arrived (changes only between frames).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The answer's bytes, or null until done or on error.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The answer as UTF-8 text, or null.</summary>
    public string? Text => Bytes is null ? null : Encoding.UTF8.GetString(Bytes);

    /// <summary>The error text, or null when the request succeeded or is not done.</summary>
    public string? Error { get; private set; }

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    /// <summary>True once the answer or the failure has arrived; the next frame's poll takes it.</summary>
    internal bool Answered => _task.IsCompleted;

    internal bool Poll()
    {
        if (IsDone || !_task.IsCompleted)
        {
            return IsDone;
        }

        if (_task.IsCompletedSuccessfully)
        {
            Bytes = _task.Result;
        }
        else
        {
            var e = _task.Exception?.GetBaseException();
            Error = e is TaskCanceledException or OperationCanceledException ? "The request timed out." : e?.Message ?? "The request failed.";
        }

        IsDone = true;
        return true;
    }
}

/// <summary>Starts and polls web and file requests for one runtime.</summary>
public sealed class WebRequests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly List<WebRequest> _active = new();
    private readonly CancellationTokenSource _shutdown = new();

    internal WebRequests(Runtime runtime) => _ = runtime;

    /// <summary>Default time limit of a request.</summary>
    public TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Starts a GET; it never blocks a frame. <paramref name="maxBytes"/>, when given, caps the
    /// answer: a longer one is cut off there and the request fails ("larger than … bytes").
    /// </summary>
    public WebRequest Get(string url, TimeSpan? timeout = null, int? maxBytes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (maxBytes is <= 0)
        {
            throw new ArgumentException("A size cap is a positive number of bytes.", nameof(maxBytes));
        }

        var limit = timeout ?? DefaultTimeout;
        var request = new WebRequest(url, Task.Run(() => FetchAsync(url, limit, _shutdown.Token, maxBytes)));
        _active.Add(request);
        return request;
    }

    /// <summary>Reads an address to the end, blocking the caller; throws <see cref="WebRequestException"/> on failure.</summary>
    public byte[] ReadBlocking(string url, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        try
        {
            return Task.Run(() => FetchAsync(url, timeout ?? DefaultTimeout, _shutdown.Token)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not WebRequestException)
        {
            throw new WebRequestException($"Reading {url} failed: {e.Message}", e);
        }
    }

    internal void Poll()
    {
        if (_active.Count == 0)
        {
            return;
        }

        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].Poll())
            {
                _active.RemoveAt(i);
            }
        }
    }

    /// <summary>The local file path an address names, or null for a network address.</summary>
    public static string? LocalPath(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file:".Length..];
        }

        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    private static async Task<byte[]> FetchAsync(string url, TimeSpan limit, CancellationToken shutdown, int? maxBytes = null)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
        cts.CancelAfter(limit);
        var path = LocalPath(url);
        if (path is not null)
        {
            return await File.ReadAllBytesAsync(path, cts.Token).ConfigureAwait(false);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new WebRequestException($"Only file, http and https addresses can be read: {url}");
        }

        try
        {
            if (maxBytes is not { } cap)
            {
                using var whole = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                whole.EnsureSuccessStatusCode();
                return await whole.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }

            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength is > 0 and var declared && declared > cap)
            {
                throw new WebRequestException($"{url} answered {declared} bytes, larger than {cap} bytes.");
            }

            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var buffer = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + read > cap)
                {
                    throw new WebRequestException($"{url} answered more than {cap} bytes.");
                }

                kept.Write(buffer, 0, read);
            }

            return kept.ToArray();
        }
        catch (OperationCanceledException e) when (!shutdown.IsCancellationRequested)
        {
            throw new WebRequestException($"{url} did not answer within {limit.TotalSeconds:0.#} s.", e);
        }
    }

    /// <summary>Cancels requests in flight.</summary>
    public void Dispose()
    {
        _shutdown.Cancel();
        _shutdown.Dispose();
    }
}
