using System.Text.Json.Serialization;
using Qv.Game.Models;

namespace Qv.Platform;

/// <summary>
/// Source-generated reader of the reply records. Keys are matched without regard to case, unknown keys are
/// skipped, and enumerations are read from their number or their name.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(RequestResult))]
internal sealed partial class JsonReplyContext : JsonSerializerContext;
