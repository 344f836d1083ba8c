namespace Qv.Server.Protocol;

/// <summary>How large a form the server reads; anything beyond is refused before it reaches a command.</summary>
internal sealed record FormLimits(int MaxBytes, int MaxFields, int MaxNameBytes, int MaxValueBytes)
{
    public static FormLimits From(LocalServerOptions options) =>
        new(options.MaxFormBytes, options.MaxFormFields, options.MaxFieldNameBytes, options.MaxFieldValueBytes);
}
