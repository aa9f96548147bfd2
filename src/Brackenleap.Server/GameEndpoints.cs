using System.Globalization;

namespace Brackenleap.Server;

/// <summary>The scripts the game asks for, at the paths and in the plain-text forms it expects.</summary>
public static class GameEndpoints
{
    public const string DisplayPath = "/scores/display.php";
    public const string AddScorePath = "/scores/addscore.php";
    public const string GenerateIdPath = "/PHP/referralScripts/generateID.php";
    public const string CheckCountPath = "/PHP/referralScripts/checkCount.php";
    public const string CheckIdPath = "/PHP/referralScripts/checkID.php";
    public const string TimePath = "/PHP/getTime.php";
    public const string HealthPath = "/health";
    public const string LivePath = "/health/live";

    public static void Map(WebApplication app, ServerSettings settings, GameDatabase database, Leaderboard leaderboard,
        Referrals referrals, string writesPolicy)
    {
        // Handlers that take the HttpContext and return a result are cast to Delegate, or the
        // framework would take them for raw request delegates and drop the reply.

        // For load balancers: ok only while the store takes a durable write, since a server that
        // answers but cannot store scores should be taken out of rotation.
        app.MapGet(HealthPath, (Delegate)(async (HttpContext context) =>
        {
            try
            {
                await database.ProbeAsync(settings.Clock.GetUtcNow().ToUnixTimeSeconds());
                return Reply.Text("ok");
            }
            catch (StoreException)
            {
                return Reply.Refuse(context, StatusCodes.Status503ServiceUnavailable, "store not writable");
            }
        }));

        // The process answers at all; also what measures the server's own overhead.
        app.MapGet(LivePath, () => Reply.Text("ok"));

        app.MapGet(DisplayPath, () => Reply.Text(leaderboard.TableText()));

        app.MapGet(AddScorePath, (Delegate)((HttpContext context) => AddScore(context, settings, leaderboard)))
           .RequireRateLimiting(writesPolicy);

        app.MapGet(GenerateIdPath, (Delegate)(async (HttpContext context) => Reply.Text(await referrals.IssueIdAsync(ClientAddress.Key(context)))))
           .RequireRateLimiting(writesPolicy);

        app.MapGet(CheckCountPath, (HttpContext context) =>
        {
            if (!Reply.TryField(context, "h", required: false, out string id, out var refusal))
                return refusal!;
            // The game asks before its first ID has arrived, with an empty one: that is a count of 0.
            return Reply.Text(referrals.Count(id).ToString(CultureInfo.InvariantCulture));
        });

        app.MapGet(CheckIdPath, (Delegate)((HttpContext context) => CheckId(context, settings, referrals)))
           .RequireRateLimiting(writesPolicy);

        app.MapGet(TimePath, () =>
        {
            var local = TimeZoneInfo.ConvertTime(settings.Clock.GetUtcNow(), settings.TimeZone);
            return Reply.Text(local.ToString("yyyy'-'MM'-'dd'/'HH':'mm':'ss", CultureInfo.InvariantCulture));
        });
    }

    static async Task<IResult> AddScore(HttpContext context, ServerSettings settings, Leaderboard leaderboard)
    {
        if (!Reply.TryField(context, "name", true, out string name, out var refusal)
            || !Reply.TryField(context, "score", true, out string scoreText, out refusal)
            || !Reply.TryField(context, "hash", true, out string hash, out refusal)
            || !Reply.TryField(context, "uniqueID", false, out string uniqueId, out refusal))
            return refusal!;

        // The hash covers the name as the game sent it; the table keeps its canonical form.
        string? canonical = ScoreRules.Canonical(name);
        if (canonical is null)
            return Reply.Refuse(context, StatusCodes.Status400BadRequest, "name is not valid text");
        if (ScoreRules.CheckName(canonical, settings.MaxNameLength) is { } badName)
            return Reply.Refuse(context, StatusCodes.Status400BadRequest, badName);
        if (ScoreRules.CheckScore(scoreText, settings.MaxScore, out long score) is { } badScore)
            return Reply.Refuse(context, StatusCodes.Status400BadRequest, badScore);
        // The player id is not signed, so it is only kept beside the score, never trusted;
        // it still has to look like the decimal number the game sends.
        if (uniqueId.Length > 0 && !int.TryParse(uniqueId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return Reply.Refuse(context, StatusCodes.Status400BadRequest, "uniqueID is not a number");

        // The game hashes the name as typed, before escaping it for the query; the framework has
        // already unescaped it here, so the two sides hash the same text.
        if (!RequestHash.Matches(name + scoreText + settings.LeaderboardSecret, hash))
            return Reply.Refuse(context, StatusCodes.Status403Forbidden, "hash does not match");

        var outcome = await leaderboard.PostAsync(canonical, score, uniqueId);
        return Reply.Text(outcome == ScoreOutcome.Stored ? "score stored" : "score kept: not above the best for this name");
    }

    static async Task<IResult> CheckId(HttpContext context, ServerSettings settings, Referrals referrals)
    {
        if (!Reply.TryField(context, "ID", true, out string id, out var refusal)
            || !Reply.TryField(context, "hash", true, out string hash, out refusal))
            return refusal!;
        if (id.Length > 256)
            return Reply.Refuse(context, StatusCodes.Status400BadRequest, "ID is too long");
        if (!RequestHash.Matches(id + settings.ReferralSecret, hash))
            return Reply.Refuse(context, StatusCodes.Status403Forbidden, "hash does not match");

        // The game only logs this reply, so each refusal says plainly why nothing was counted.
        return await referrals.CreditAsync(id, ClientAddress.Key(context)) switch
        {
            CreditOutcome.Credited => Reply.Text("credited"),
            // An install from an ordinary store link still reports "an ID"; it is not an error.
            CreditOutcome.UnknownId => Noted(context, "unknown ID ignored", Reply.Text("unknown ID, ignored")),
            CreditOutcome.OwnId => Reply.Refuse(context, StatusCodes.Status403Forbidden, "not credited: this ID was issued to this address"),
            CreditOutcome.AlreadyCredited => Reply.Refuse(context, StatusCodes.Status409Conflict, "not credited: this address already credited this ID"),
            CreditOutcome.IdLimitReached => Reply.TooMany(context, "referral credits for this ID are used up for today", TimeSpan.FromDays(1)),
            _ => Reply.TooMany(context, "referral credits from this address are used up for this hour", TimeSpan.FromHours(1)),
        };
    }

    static IResult Noted(HttpContext context, string reason, IResult result)
    {
        Reply.Note(context, reason);
        return result;
    }
}
