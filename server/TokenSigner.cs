using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Rebound.Server;

/// <summary>
/// Signed, expiring sign-in tokens: "payload.signature", both base64url; the payload names the player and the
/// second the token expires, the signature is HMAC-SHA256 of the payload under the server's key (kept in the
/// database, so every copy of the server accepts every copy's tokens). Nothing about a token is stored.
/// </summary>
public sealed class TokenSigner
{
    const string Version = "1";
    readonly byte[] key;
    readonly TimeSpan lifetime;
    readonly TimeProvider clock;

    public TokenSigner(byte[] key, TimeSpan lifetime, TimeProvider clock = null)
    {
        if (key == null || key.Length < 32) throw new ArgumentException("a token key needs at least 32 bytes");
        this.key = key;
        this.lifetime = lifetime;
        this.clock = clock ?? TimeProvider.System;
    }

    public string Issue(string playerId, out DateTimeOffset expires)
    {
        expires = clock.GetUtcNow() + lifetime;
        var payload = Encoding.UTF8.GetBytes($"{Version}|{playerId}|{expires.ToUnixTimeSeconds()}");
        return WebEncoders.Base64UrlEncode(payload) + "." + WebEncoders.Base64UrlEncode(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The player a valid token names; otherwise null with a one-line reason.</summary>
    public string Validate(string token, out string reason)
    {
        reason = "the token is not valid";
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        byte[] payload, signature;
        try
        {
            payload = WebEncoders.Base64UrlDecode(token, 0, dot);
            signature = WebEncoders.Base64UrlDecode(token, dot + 1, token.Length - dot - 1);
        }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(key, payload))) return null;
        var parts = Encoding.UTF8.GetString(payload).Split('|');
        if (parts.Length != 3 || parts[0] != Version || !long.TryParse(parts[2], out var expiresAt)) return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expiresAt) { reason = "the token has expired"; return null; }
        reason = null;
        return parts[1];
    }
}
