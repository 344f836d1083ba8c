using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Platform;
using Qv.Toolkit.Resources;

namespace Qv.Translations;

/// <summary>
/// Reads the text of one of the application's XML resources, named by path without extension. A service of the
/// scene, made over the resources the program ships.
/// </summary>
public sealed class XMLReader(ResourceStore resources, ILoggerFactory loggers)
{
    private readonly ILogger _logger = loggers.For<XMLReader>();

    /// <summary>The text of the resource among the program's (<see cref="ProgramServices"/>); empty text when there is none or it cannot be read.</summary>
    public static string LoadXMLResource(string fileName) => ProgramServices.Current.Get<XMLReader>().ReadText(fileName);

    /// <summary>The resource's text among this reader's resources; empty text when there is none or it cannot be read.</summary>
    public string ReadText(string fileName)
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
