using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace ProfileServer;

/// <summary>
/// The secret a device sends with every request, as "Authorization: Bearer &lt;token&gt;" or, the way
/// hosted JSON document databases take it on their REST protocol, as the query parameter "auth". The
/// server keeps only its SHA-256 hash: tokens are long random values, so a plain hash cannot be turned
/// back into one, and a stolen database does not let anyone in.
/// </summary>
public static class AccessToken
{
    public const int MinLength = 16;
    public const int MaxLength = 512;
    public const string QueryParameter = "auth";

    /// <summary>A new random token: 32 bytes from a cryptographic generator, as 43 characters of base64url.</summary>
    public static string Create()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The token of a request; null with the reason when it has none or one that cannot be a token.</summary>
    public static string? FromRequest(HttpRequest request, out string problem)
    {
        string? header = request.Headers.Authorization.Count > 0 ? request.Headers.Authorization.ToString() : null;
        string? fromHeader = null;
        if (header is not null)
        {
            const string scheme = "Bearer ";
            if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            {
                problem = "the Authorization header must be \"Bearer <token>\"";
                return null;
            }
            fromHeader = header[scheme.Length..].Trim();
        }

        var query = request.Query[QueryParameter];
        if (query.Count > 1)
        {
            problem = $"the \"{QueryParameter}\" parameter is given more than once";
            return null;
        }
        string? fromQuery = query.Count == 1 ? query[0] : null;

        if (fromHeader is not null && fromQuery is not null && !FixedTimeEquals(fromHeader, fromQuery))
        {
            problem = "the Authorization header and the \"auth\" parameter carry different tokens";
            return null;
        }
        var token = fromHeader ?? fromQuery;
        if (token is null)
        {
            problem = "no access token (send \"Authorization: Bearer <token>\" or the \"auth\" parameter)";
            return null;
        }
        if (!IsWellFormed(token))
        {
            problem = $"the access token must be {MinLength} to {MaxLength} characters of letters, digits and -._~+/=";
            return null;
        }
        problem = "";
        return token;
    }

    public static bool IsWellFormed(string token)
        => token.Length is >= MinLength and <= MaxLength
           && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '+' or '/' or '=');

    /// <summary>The hash kept in the database.</summary>
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    static bool FixedTimeEquals(string a, string b)
        => CryptographicOperations.FixedTimeEquals(Hash(a), Hash(b));
}
