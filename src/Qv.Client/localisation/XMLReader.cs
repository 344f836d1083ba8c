using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Toolkit.Resources;

namespace Qv.Translations;

/// <summary>
/// Reads the text of one of the application's XML resources, named by path without extension. A service of the
/// scene, made over the resources the program ships.
/// </summary>
public sealed class XMLReader(ResourceStore resources, ILoggerFactory loggers)
{
    private readonly ILogger _logger = loggers.For<XMLReader>();

    /// <summary>The resource's text; empty text when there is none or it cannot be read.</summary>
    public string LoadXMLResource(string fileName)
    {
        try
        {
            return resources.LoadText(fileName) ?? string.Empty;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _logger.Info("[Functions] " + fileName);
            return string.Empty;
        }
    }
}
