using System.Security.Cryptography;
using System.Text;

namespace Veltro.Helpers;

/// <summary>Digests of stored texts. They catch damage and cut-off writes; they are not a secret.</summary>
public static class HashHelper
{
    /// <summary>SHA-1 over the UTF-8 bytes of <paramref name="text"/>, as 40 lower-case hexadecimal digits.</summary>
    public static string ComputeSHA1Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
