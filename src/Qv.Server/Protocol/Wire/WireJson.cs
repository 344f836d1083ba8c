using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qv.Server.Protocol.Wire;

internal static class WireJson
{
    /// <summary>Records that do not apply are left out rather than sent as null.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
