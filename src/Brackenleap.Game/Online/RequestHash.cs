using System.Security.Cryptography;
using System.Text;

namespace Brackenleap.Online;

/// <summary>
/// The hash the server checks requests by: MD5 of the UTF-8 text, 32 lowercase hex digits. The
/// text ends with a shared secret, so only the game can make a matching hash.
/// </summary>
public static class RequestHash
{
    public static string Md5Sum(string strToEncrypt)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? ""));
        return Convert.ToHexStringLower(digest).PadLeft(32, '0');
    }
}
