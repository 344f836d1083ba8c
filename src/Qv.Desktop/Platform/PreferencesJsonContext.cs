using System.Text.Json.Serialization;

namespace Qv.Desktop.Platform;

[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext;
