namespace Qv.Platform;

/// <summary>Opens a web address in the platform's browser, beside the game.</summary>
public interface IWebBrowser
{
    void Open(string address);
}
