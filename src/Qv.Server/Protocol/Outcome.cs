using Qv.Server.Localisation;
using Qv.Server.Protocol.Wire;

namespace Qv.Server.Protocol;

/// <summary>What a command decided: its status, the next display and the message for the player.</summary>
internal sealed record Outcome(ReplyStatus Status, DisplayAction Display, string? Message)
{
    public static Outcome Done(DisplayAction display, string? message = null) => new(ReplyStatus.Success, display, message);

    public static Outcome Refused(DisplayAction display, MessageKey key, Language language) =>
        new(ReplyStatus.Fail, display, Messages.Get(key, language));
}
