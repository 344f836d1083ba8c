namespace Qv.Platform;

/// <summary>Opens a web address in the platform's browser, beside the game.</summary>
public interface IWebBrowser
{
    void Open(string address);

    /// <summary>
    /// Opens the address and reports whether a browser could be started for it (false: the player will not see
    /// the page, so nothing should wait for them there).
    /// </summary>
    Task<bool> OpenAsync(string address)
    {
        Open(address);
        return Task.FromResult(true);
    }
}
