using Qv.Logging;

namespace Qv.Platform;

/// <summary>Where no browser is installed (headless runs): the address is logged, nothing opens.</summary>
public sealed class UnavailableWebBrowser : IWebBrowser
{
    public void Open(string address) =>
        ClientLog.For<UnavailableWebBrowser>().Info("[WebBrowser] No browser is available to open " + address);
}
