using System.Text.Json.Serialization;
using Qv.Game.Models;

namespace Qv.Networking;

/// <summary>
/// Source-generated reader of the reply records. Keys are matched without regard to case, unknown keys are
/// skipped, and enumerations are read from their number or their name. A number member also takes a text that
/// holds a number (written with a decimal point), as some servers quote their numbers.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    Converters = [typeof(FiniteNumberConverter<double>), typeof(FiniteNumberConverter<float>)])]
[JsonSerializable(typeof(RequestResult))]
internal sealed partial class JsonReplyContext : JsonSerializerContext;
