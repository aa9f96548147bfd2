using System.Globalization;
using System.Security.Cryptography;

namespace Brackenleap.Server;

public enum CreditOutcome { Credited, UnknownId, LimitReached }

/// <summary>Referral IDs and their counts, and the bound on credits per client address.</summary>
public sealed class Referrals(GameDatabase database, int creditsPerHour, TimeProvider clock)
{
    public const int IdLength = 32;
    // Lower-case letters and digits: safe unescaped in the store link and in query strings.
    const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    public async Task<string> IssueIdAsync()
    {
        string now = clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        while (true)
        {
            string id = RandomNumberGenerator.GetString(IdAlphabet, IdLength);
            bool inserted = await database.WriteAsync(scope =>
            {
                using var command = scope.Command(
                    "INSERT INTO referrals (id, count, created_utc) VALUES ($id, 0, $now) ON CONFLICT (id) DO NOTHING");
                command.Parameters.AddWithValue("$id", id);
                command.Parameters.AddWithValue("$now", now);
                return command.ExecuteNonQuery() > 0;
            }).ConfigureAwait(false);
            // 165 random bits make a clash all but impossible; if one comes, draw again
            // rather than hand two players the same ID.
            if (inserted)
                return id;
        }
    }

    /// <summary>The count of an ID; 0 for an ID nobody was issued.</summary>
    public long Count(string id)
    {
        if (id.Length != IdLength)
            return 0;
        return database.Read(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = "SELECT count FROM referrals WHERE id = $id";
            command.Parameters.AddWithValue("$id", id);
            return command.ExecuteScalar() is long count ? count : 0;
        });
    }

    /// <summary>Credits one referral to a known ID, unless this client address is over its hourly bound.</summary>
    public Task<CreditOutcome> CreditAsync(string id, string client)
    {
        if (id.Length != IdLength)
            return Task.FromResult(CreditOutcome.UnknownId);
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long hourAgo = now - 3600;
        return database.WriteAsync(scope =>
        {
            if (!Exists(scope, id))
                return CreditOutcome.UnknownId;

            if (creditsPerHour > 0)
            {
                using (var prune = scope.Command("DELETE FROM referral_credits WHERE at_unix <= $cutoff"))
                {
                    prune.Parameters.AddWithValue("$cutoff", hourAgo);
                    prune.ExecuteNonQuery();
                }
                using var recent = scope.Command("SELECT COUNT(*) FROM referral_credits WHERE client = $client AND at_unix > $cutoff");
                recent.Parameters.AddWithValue("$client", client);
                recent.Parameters.AddWithValue("$cutoff", hourAgo);
                if ((long)recent.ExecuteScalar()! >= creditsPerHour)
                    return CreditOutcome.LimitReached;

                using var record = scope.Command("INSERT INTO referral_credits (client, at_unix) VALUES ($client, $now)");
                record.Parameters.AddWithValue("$client", client);
                record.Parameters.AddWithValue("$now", now);
                record.ExecuteNonQuery();
            }

            using var credit = scope.Command("UPDATE referrals SET count = count + 1 WHERE id = $id");
            credit.Parameters.AddWithValue("$id", id);
            credit.ExecuteNonQuery();
            return CreditOutcome.Credited;
        });
    }

    static bool Exists(WriteScope scope, string id)
    {
        using var command = scope.Command("SELECT 1 FROM referrals WHERE id = $id");
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() is not null;
    }
}
