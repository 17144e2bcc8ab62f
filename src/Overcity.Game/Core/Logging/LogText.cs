using Overcity.Engine.Diagnostics;

namespace Overcity.Game.Core.Logging;

/// <summary>
/// Text from outside (a server's answer, a parser's message about a downloaded document) made fit for a log line:
/// the secrets it may echo replaced by <see cref="Redacted"/>, control characters (which could forge lines) made
/// spaces, and cut to <see cref="MaxLength"/> characters. Addresses lose their user info.
/// </summary>
public static class LogText
{
    public const int MaxLength = 300;
    public const string Redacted = "***";

    public static string Clean(string? text, IEnumerable<string>? secrets = null)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (secrets is not null)
            foreach (var secret in secrets)
                if (!string.IsNullOrEmpty(secret)) text = text.Replace(secret, Redacted, StringComparison.Ordinal);
        var cleaned = string.Create(Math.Min(text.Length, MaxLength), text, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        });
        return text.Length > MaxLength ? cleaned + "…" : cleaned;
    }

    /// <summary>The address as a log line may show it: scheme, host, port, path and query, never a user name or password.</summary>
    public static string Address(Uri url) => LoggedAddress.Of(url);

    /// <summary>An address as text, which need not parse, without its user info.</summary>
    public static string Address(string? address) => LoggedAddress.Of(address);
}
