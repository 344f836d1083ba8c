using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Qv.Server.Localisation;

namespace Qv.Server.Protocol;

/// <summary>The URL-encoded form of one command.</summary>
internal sealed class CommandForm
{
    private readonly IFormCollection _form;

    private CommandForm(IFormCollection form, FormProblem? problem)
    {
        _form = form;
        Problem = problem switch
        {
            FormProblem.Malformed => MessageKey.FormUnreadable,
            FormProblem.TooLarge => MessageKey.FormTooLarge,
            FormProblem.InvalidText => MessageKey.FormInvalidText,
            _ => null,
        };
    }

    public static async Task<CommandForm> ReadAsync(HttpRequest request)
    {
        var content = await FormReader.ReadAsync(request, request.HttpContext.RequestServices.GetRequiredService<FormLimits>());
        return new CommandForm(content.Fields, content.Problem);
    }

    /// <summary>Why the form is refused as a whole, or null when it was read as sent.</summary>
    public MessageKey? Problem { get; }

    public Language Language => Languages.FromCode(this["lang"]);

    public string? SessionId => this["SessionID"];

    /// <summary>
    /// The push token. The client may send "firebaseToken" twice (a configured token first, the command's own
    /// after it); the last one that is not empty wins.
    /// </summary>
    public string? PushToken => _form.TryGetValue("firebaseToken", out var values)
        ? values.LastOrDefault(v => !string.IsNullOrEmpty(v))
        : null;

    /// <summary>A field's value (the last one when a field repeats); null when absent.</summary>
    public string? this[string name] => _form.TryGetValue(name, out var values) && values.Count > 0 ? values[^1] : null;
}
