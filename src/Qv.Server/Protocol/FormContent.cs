using Microsoft.AspNetCore.Http;

namespace Qv.Server.Protocol;

/// <summary>The fields of a request's form, and what kept it from being read whole (the fields read before it stay).</summary>
internal sealed record FormContent(IFormCollection Fields, FormProblem? Problem);
