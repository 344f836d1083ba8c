namespace Qv.Networking;

/// <summary>One outgoing request: its form fields, in the order in which they were added.</summary>
public sealed class Request
{
    public Request()
    {
        Package = new OrderedDictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>Form field name to value; iteration yields the fields in insertion order.</summary>
    public OrderedDictionary<string, string> Package { get; private set; }

    /// <summary>
    /// Gives the request a new, empty package. The old map is left as it is, so an exchange that still holds it
    /// is not disturbed.
    /// </summary>
    public void DisposePackage()
    {
        Package = new OrderedDictionary<string, string>(StringComparer.Ordinal);
    }
}
