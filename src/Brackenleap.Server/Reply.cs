namespace Brackenleap.Server;

/// <summary>Plain-text replies, the only kind the game reads.</summary>
public static class Reply
{
    public const string ContentType = "text/plain; charset=utf-8";
    const string ReasonKey = "thistlehop.reason";

    public static IResult Text(string text, int status = StatusCodes.Status200OK) =>
        Results.Text(text, ContentType, statusCode: status);

    /// <summary>
    /// Refuses a request with a short reason, which also goes into the access log line of the
    /// request. Reasons are fixed texts: nothing the client sent is echoed into the log.
    /// </summary>
    public static IResult Refuse(HttpContext context, int status, string reason)
    {
        context.Items[ReasonKey] = reason;
        return Text(reason, status);
    }

    /// <summary>
    /// Refuses a request for now: says when to come back, and closes the connection, so a client
    /// that is over its bound does not also keep a socket of the server's open while it waits.
    /// </summary>
    public static IResult TooMany(HttpContext context, string reason, TimeSpan retryAfter)
    {
        SayComeBack(context, retryAfter);
        return Refuse(context, StatusCodes.Status429TooManyRequests, reason);
    }

    public static void SayComeBack(HttpContext context, TimeSpan retryAfter)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers.Connection = "close";
    }

    public static void Note(HttpContext context, string reason) => context.Items[ReasonKey] = reason;

    public static string? ReasonOf(HttpContext context) => context.Items.TryGetValue(ReasonKey, out var r) ? r as string : null;

    /// <summary>
    /// Reads one query field. A field given twice is refused rather than guessed at: the
    /// hash covers one value and the server must check the same one it stores.
    /// </summary>
    public static bool TryField(HttpContext context, string name, bool required, out string value, out IResult? refusal)
    {
        var values = context.Request.Query[name];
        refusal = null;
        value = "";
        if (values.Count > 1)
        {
            refusal = Refuse(context, StatusCodes.Status400BadRequest, $"{name} given more than once");
            return false;
        }
        if (values.Count == 0)
        {
            if (required)
            {
                refusal = Refuse(context, StatusCodes.Status400BadRequest, $"missing {name}");
                return false;
            }
            return true;
        }
        value = values[0] ?? "";
        return true;
    }
}
