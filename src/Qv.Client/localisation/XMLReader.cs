using Qv.Logging;

namespace Qv.Translations;

/// <summary>Reads the text of one of the application's XML resources, named by path without extension.</summary>
public static class XMLReader
{
    /// <summary>
    /// The folder that holds the resources (the program's "resources" folder unless set otherwise, for example by
    /// a test).
    /// </summary>
    public static string ResourceFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The resource's text; empty text when there is none or it cannot be read.</summary>
    public static string LoadXMLResource(string fileName)
    {
        try
        {
            var path = Path.Combine(ResourceFolder, fileName + ".xml");
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ClientLog.For(typeof(XMLReader)).Info("[Functions] " + fileName);
            return string.Empty;
        }
    }
}
