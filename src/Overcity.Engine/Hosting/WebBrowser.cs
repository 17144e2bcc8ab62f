using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Hosting;

/// <summary>
/// Opens web pages in the system's browser. Only absolute https addresses are handed on; anything else is refused with
/// a warning. The desktop sets <see cref="Launcher"/>; without one (headless) the address is only recorded in
/// <see cref="Opened"/>. A launcher that fails costs a warning, never the game.
/// </summary>
public sealed class WebBrowser(EngineLog log)
{
    private readonly List<string> opened = [];

    /// <summary>Starts the system's browser on an address already checked; throws when it cannot be started.</summary>
    public Action<string>? Launcher { get; set; }

    /// <summary>The addresses handed on, in order (to the launcher or, without one, nowhere).</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>Whether the address was handed on.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
        {
            log.Warning($"browser: refused to open \"{LoggedAddress.Of(address)}\": only https addresses are opened");
            return false;
        }
        var checkedAddress = uri.AbsoluteUri;
        try
        {
            Launcher?.Invoke(checkedAddress);
        }
        catch (Exception e)
        {
            log.Warning($"browser: could not open \"{LoggedAddress.Of(uri)}\" ({e.Message})");
            return false;
        }
        opened.Add(checkedAddress);
        return true;
    }
}
