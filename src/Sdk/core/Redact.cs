using System.Security.Cryptography;
using System.Text;

namespace Corvane.Loomwire;

/// <summary>Forms of addresses and tokens that are safe to log or to write to a journal.</summary>
public static class Redact
{
    /// <summary>The address without user, query or fragment, where keys tend to hide.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(none)";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "(not an address)";
        return uri.GetLeftPart(UriPartial.Path);
    }

    /// <summary>
    /// A short fingerprint of a token: the same token always gives the same text, so records can
    /// be matched up, but the token itself cannot be read back.
    /// </summary>
    public static string Token(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return "sha256:" + Convert.ToHexStringLower(hash, 0, 4);
    }
}
