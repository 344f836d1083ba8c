using Microsoft.Extensions.Logging;
using Qv.Logging;

namespace Qv.Platform;

/// <summary>Where no browser is installed (headless runs): the address is logged, nothing opens.</summary>
public sealed class UnavailableWebBrowser(ILoggerFactory loggers) : IWebBrowser
{
    private readonly ILogger _logger = loggers.For<UnavailableWebBrowser>();

    public void Open(string address) => _logger.Info("[WebBrowser] No browser is available to open " + address);
}
