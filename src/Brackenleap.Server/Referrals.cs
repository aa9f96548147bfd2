using System.Globalization;
using System.Security.Cryptography;

namespace Brackenleap.Server;

public enum CreditOutcome { Credited, UnknownId, LimitReached, OwnId, AlreadyCredited, IdLimitReached }

/// <summary>
/// Referral IDs and their counts, and the bounds on crediting them. The credit request is signed
/// with a secret every copy of the game carries, so anyone can sign one; what the server can
/// still check is where a credit comes from: never the address the ID was issued to, once per
/// ID and address ever, a few per ID per day, and a few per address per hour.
/// </summary>
public sealed class Referrals(GameDatabase database, int creditsPerHour, int creditsPerIdPerDay, bool addressChecks, TimeProvider clock)
{
    public const int IdLength = 32;
    // Lower-case letters and digits: safe unescaped in the store link and in query strings.
    const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Issues a fresh ID, remembering the client address that asked for it.</summary>
    public async Task<string> IssueIdAsync(string client)
    {
        string now = clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        while (true)
        {
            string id = RandomNumberGenerator.GetString(IdAlphabet, IdLength);
            bool inserted = await database.WriteAsync(scope => scope.Command(
                    "INSERT INTO referrals (id, count, created_utc, issued_to) VALUES (@id, 0, @now, @client) ON CONFLICT (id) DO NOTHING")
                .With("@id", id).With("@now", now).With("@client", client)
                .ExecuteNonQuery() > 0).ConfigureAwait(false);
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
            using var command = c.Command("SELECT count FROM referrals WHERE id = @id").With("@id", id);
            return command.ExecuteScalar() is { } count and not DBNull ? Convert.ToInt64(count, CultureInfo.InvariantCulture) : 0;
        });
    }

    /// <summary>Credits one referral to a known ID from <paramref name="client"/>, unless a bound says no.</summary>
    public Task<CreditOutcome> CreditAsync(string id, string client)
    {
        if (id.Length != IdLength)
            return Task.FromResult(CreditOutcome.UnknownId);
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long hourAgo = now - 3600, dayAgo = now - 86400;
        return database.WriteAsync(scope =>
        {
            var issuedTo = scope.Command("SELECT COALESCE(issued_to, '') FROM referrals WHERE id = @id" + database.Backend.ForUpdate)
                .With("@id", id).ExecuteScalar();
            if (issuedTo is not string issuer)
                return CreditOutcome.UnknownId;
            if (addressChecks && issuer == client)
                return CreditOutcome.OwnId;

            // Remembered for ever: a replayed credit URL never counts twice from one address.
            if (addressChecks && scope.Command("SELECT 1 FROM referral_sources WHERE id = @id AND client = @client")
                    .With("@id", id).With("@client", client).ExecuteScalar() is not null)
                return CreditOutcome.AlreadyCredited;

            if (creditsPerIdPerDay > 0 && Scalar(scope.Command(
                    "SELECT COUNT(*) FROM referral_sources WHERE id = @id AND at_unix > @cutoff")
                    .With("@id", id).With("@cutoff", dayAgo)) >= creditsPerIdPerDay)
                return CreditOutcome.IdLimitReached;

            if (creditsPerHour > 0)
            {
                scope.Command("DELETE FROM referral_credits WHERE at_unix <= @cutoff").With("@cutoff", hourAgo).ExecuteNonQuery();
                if (Scalar(scope.Command("SELECT COUNT(*) FROM referral_credits WHERE client = @client AND at_unix > @cutoff")
                        .With("@client", client).With("@cutoff", hourAgo)) >= creditsPerHour)
                    return CreditOutcome.LimitReached;
                scope.Command("INSERT INTO referral_credits (client, at_unix) VALUES (@client, @now)")
                    .With("@client", client).With("@now", now).ExecuteNonQuery();
            }

            scope.Command("INSERT INTO referral_sources (id, client, at_unix) VALUES (@id, @client, @now) ON CONFLICT (id, client) DO NOTHING")
                .With("@id", id).With("@client", client).With("@now", now).ExecuteNonQuery();
            scope.Command("UPDATE referrals SET count = count + 1 WHERE id = @id").With("@id", id).ExecuteNonQuery();
            return CreditOutcome.Credited;
        });
    }

    static long Scalar(System.Data.Common.DbCommand command) =>
        Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
}
