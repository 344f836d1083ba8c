using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Qv.Server.Localisation;

namespace Qv.Server.Protocol;

/// <summary>One command as it arrived, its form already read and found sound.</summary>
internal sealed record CommandRequest(HttpContext Http, CommandForm Form, CommandRunner Runner)
{
    public Language Language => Form.Language;

    /// <summary>The client's address, which the per-address limits count by.</summary>
    public string ClientAddress => Http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public T Service<T>()
        where T : notnull => Http.RequestServices.GetRequiredService<T>();
}
