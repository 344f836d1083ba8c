using Microsoft.AspNetCore.Http;
using Qv.Server.Localisation;

namespace Qv.Server.Protocol;

/// <summary>The URL-encoded form of one command.</summary>
internal sealed class CommandForm
{
    private readonly IFormCollection _form;

    private CommandForm(IFormCollection form) => _form = form;

    public static async Task<CommandForm> ReadAsync(HttpRequest request)
    {
        var form = request.HasFormContentType ? await request.ReadFormAsync(request.HttpContext.RequestAborted) : FormCollection.Empty;
        return new CommandForm(form);
    }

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
