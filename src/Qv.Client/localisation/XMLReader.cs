using Qv.Logging;
using Qv.Toolkit.Resources;

namespace Qv.Translations;

/// <summary>Reads the text of one of the application's XML resources, named by path without extension.</summary>
public static class XMLReader
{
    /// <summary>
    /// Where the resources are found: the program's "resources" folder unless the program or a test sets another
    /// store.
    /// </summary>
    public static ResourceStore Resources { get; set; } = new(Path.Combine(AppContext.BaseDirectory, "resources"));

    /// <summary>The resource's text; empty text when there is none or it cannot be read.</summary>
    public static string LoadXMLResource(string fileName)
    {
        try
        {
            return Resources.LoadText(fileName) ?? string.Empty;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ClientLog.For(typeof(XMLReader)).Info("[Functions] " + fileName);
            return string.Empty;
        }
    }
}
