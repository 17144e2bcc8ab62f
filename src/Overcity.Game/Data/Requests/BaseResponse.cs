using System.Globalization;
using System.Net;

namespace Overcity.Game.Data.Requests;

/// <summary>What one request brought back: the HTTP status (0 when nothing came back), the headers and an error text.</summary>
public abstract class BaseResponse
{
    public Dictionary<string, string>? Headers { get; set; }
    public int HttpCode { get; set; }
    public string? ErrorMessage { get; set; }

    public virtual bool IsOk => HttpCode == (int)HttpStatusCode.OK;

    /// <summary>"HTTP code: NotFound, " and the error text: the status by its name, or its number when it has none.</summary>
    public string GetErrorMessage()
    {
        var status = (HttpStatusCode)HttpCode;
        var name = Enum.IsDefined(status) ? status.ToString() : HttpCode.ToString(CultureInfo.InvariantCulture);
        return $"HTTP code: {name}, {ErrorMessage}";
    }
}

/// <summary>The server-time answer: <see cref="message"/> is milliseconds since 1970-01-01 00:00 UTC.</summary>
public sealed class GetTimeResponse : BaseResponse
{
    // Named as the answer's JSON member, which the reader matches by name.
#pragma warning disable IDE1006
    public long message;
#pragma warning restore IDE1006

    public override bool IsOk => base.IsOk && message > 0;

    public DateTime DateTimeUTC => DateTime.UnixEpoch.AddMilliseconds(message);
}
