using System.Security.Cryptography;
using System.Text;

namespace Brackenleap.Server;

/// <summary>The hash the game signs its requests with: MD5 over UTF-8, as 32 lowercase hex digits.</summary>
public static class RequestHash
{
    public static string Of(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Whether <paramref name="received"/> is the hash of <paramref name="signedText"/>. The
    /// comparison takes the same time wherever the first wrong digit is, so answers cannot be
    /// used to guess a valid hash digit by digit.
    /// </summary>
    public static bool Matches(string signedText, string received)
    {
        Span<byte> expected = stackalloc byte[32];
        Encoding.ASCII.GetBytes(Of(signedText), expected);
        if (received.Length != expected.Length)
            return false;
        Span<byte> actual = stackalloc byte[32];
        for (int i = 0; i < actual.Length; i++)
        {
            char c = received[i];
            // Fold upper-case hex so the comparison itself stays branch-free.
            actual[i] = (byte)(c is >= 'A' and <= 'F' ? c + 32 : c);
        }
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }
}
