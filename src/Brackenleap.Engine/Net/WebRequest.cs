using System.Net.Http;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Engine.Net;

/// <summary>
/// One HTTPS GET in flight. The transfer runs off the main loop; a timed routine waits on
/// <see cref="Done"/> and then reads <see cref="Text"/> or <see cref="Error"/>, so no frame ever
/// waits for the network. A reply outside 2xx is an error ("HTTP 403 Forbidden"), as is a
/// transfer that takes longer than the client's timeout.
/// </summary>
public sealed class WebRequest
{
    private volatile bool _isDone;

    private WebRequest(string url) { Url = url; }

    public string Url { get; }

    /// <summary>True once the transfer has ended, either way.</summary>
    public bool IsDone => _isDone;

    /// <summary>The reply body; empty when the request failed.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the request failed; null when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>What a routine yields to wait for the end of the transfer.</summary>
    public WaitUntil Done => new(() => _isDone);

    /// <summary>Starts the GET at once and returns without waiting.</summary>
    public static WebRequest Get(string url, WebAccess access)
    {
        var request = new WebRequest(url);
        _ = request.RunAsync(access);
        return request;
    }

    /// <summary>A request that never went out, for a caller that knows the answer already (no address to ask).</summary>
    public static WebRequest Failed(string url, string error) => new(url) { Error = error, _isDone = true };

    private async Task RunAsync(WebAccess access)
    {
        string? error = null;
        var text = "";
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                error = "not an https address: " + Url;
            }
            else
            {
                using var response = await access.Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode) text = body;
                else error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (TaskCanceledException)
        {
            error = $"no answer within {access.Timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e) when (RefusedHandshake(e))
        {
            error = "the server's certificate is not trusted: " + access.LastRejection;
        }
        catch (HttpRequestException e)
        {
            error = Describe(e);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UriFormatException)
        {
            error = e.Message;
        }
        Text = text;
        Error = error;
        _isDone = true;
    }

    // A request that waited for a connection another request had started gets that attempt's
    // failure wrapped once more, so the refused handshake can sit deeper than the first inner
    // exception; on a busy machine most requests wait like that.
    private static bool RefusedHandshake(Exception e)
    {
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (inner is System.Security.Authentication.AuthenticationException) return true;
        return false;
    }

    // The outer message of a failed TLS handshake only says "see inner exception"; the inner one says why.
    private static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!message.Contains(inner.Message, StringComparison.Ordinal)) message += " " + inner.Message;
        return message;
    }
}
