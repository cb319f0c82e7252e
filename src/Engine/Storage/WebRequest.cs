using System.Net.Http;

namespace Engine;

/// <summary>
/// An HTTP GET with a time-out that a routine can yield on. The request runs on a background task; its
/// result is taken over on the main thread the first time someone asks (<see cref="keepWaiting"/>,
/// <see cref="isDone"/> or any result member), so game code only ever sees a finished request there.
/// Only http and https addresses are requested; anything else completes at once with an error.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    static readonly List<WebRequest> _live = new();
    const int MaxBodyBytes = 4 * 1024 * 1024;

    readonly CancellationTokenSource _cts;
    readonly Task<(long code, string text, string error)> _task;
    bool _done;
    string _text = "", _error;
    long _responseCode;

    public string url { get; }
    public float timeoutSeconds { get; }

    /// <summary>Raised on the main thread when the result has been taken over.</summary>
    public event Action<WebRequest> completed;

    WebRequest(string url, float timeoutSeconds)
    {
        this.url = url;
        this.timeoutSeconds = timeoutSeconds;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _done = true;
            _error = "Invalid URL";
            return;
        }
        _cts = new CancellationTokenSource();
        if (timeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        var token = _cts.Token;
        _task = Task.Run(() => Fetch(uri, token, timeoutSeconds), CancellationToken.None);
        lock (_live) _live.Add(this);
    }

    /// <summary>Starts a GET; <paramref name="timeoutSeconds"/> of 0 or less waits without limit.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 10f) => new(url, timeoutSeconds);

    public override bool keepWaiting => !isDone;

    public bool isDone { get { Poll(); return _done; } }

    /// <summary>The body as text once done ("" on failure).</summary>
    public string text { get { Poll(); return _text; } }

    /// <summary>Null on success; otherwise why it failed ("Request timeout", "Invalid URL", "HTTP/1.1 404 Not Found", ...).</summary>
    public string error { get { Poll(); return _error; } }

    /// <summary>The HTTP status code, 0 when no response arrived.</summary>
    public long responseCode { get { Poll(); return _responseCode; } }

    public bool isSuccess => isDone && error == null;

    public void Abort()
    {
        if (_done) return;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        Finish(0, "", "Request aborted");
    }

    public void Dispose() => Abort();

    void Poll()
    {
        if (_done || _task == null || !_task.IsCompleted) return;
        var (code, body, err) = _task.Result;
        Finish(code, body, err);
    }

    void Finish(long code, string body, string err)
    {
        if (_done) return;
        _done = true;
        _responseCode = code;
        _text = body ?? "";
        _error = err;
        lock (_live) _live.Remove(this);
        _cts?.Dispose();
        completed?.Invoke(this);
    }

    static async Task<(long, string, string)> Fetch(Uri uri, CancellationToken token, float timeout)
    {
        try
        {
            using var resp = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long code = (long)resp.StatusCode;
            if (resp.Content.Headers.ContentLength > MaxBodyBytes) return (code, "", "Response too large");
            string body = await resp.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (body.Length > MaxBodyBytes) return (code, "", "Response too large");
            string err = resp.IsSuccessStatusCode ? null : $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}";
            return (code, body, err);
        }
        catch (OperationCanceledException)
        {
            return (0, "", timeout > 0 ? "Request timeout" : "Request aborted");
        }
        catch (HttpRequestException e)
        {
            return ((long?)e.StatusCode ?? 0, "", "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e)
        {
            return (0, "", e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Engine reset: requests of the last run are cancelled, so none completes into a new one.</summary>
    internal static void AbortAll()
    {
        WebRequest[] live;
        lock (_live) live = _live.ToArray();
        foreach (var r in live) r.Abort();
    }
}
