namespace Overcity.Engine.Diagnostics;

/// <summary>
/// An address as a log line may show it: never a user name or password. Every address the game writes to its log
/// goes through here, so a secret put in one (http://user:secret@host/) stays out of the log, the console and the
/// log file.
/// </summary>
public static class LoggedAddress
{
    /// <summary>Scheme, host, port, path and query of an absolute address; a relative one as written.</summary>
    public static string Of(Uri url) =>
        url.IsAbsoluteUri ? url.GetComponents(UriComponents.SchemeAndServer | UriComponents.PathAndQuery, UriFormat.UriEscaped) : url.OriginalString;

    /// <summary>
    /// An address as text, which need not parse: an absolute one as <see cref="Of(Uri)"/> gives it; otherwise whatever
    /// stands between "//" and the last "@" before the path is dropped.
    /// </summary>
    public static string Of(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (Uri.TryCreate(address, UriKind.Absolute, out var url) && !url.IsFile) return Of(url);
        int authority = address.IndexOf("//", StringComparison.Ordinal);
        if (authority < 0) return address;
        int start = authority + 2;
        int end = address.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = address.Length;
        int at = address.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? address : address[..start] + address[(at + 1)..];
    }
}
