namespace Qv.Server.Protocol;

/// <summary>Why a form could not be taken as sent.</summary>
internal enum FormProblem
{
    /// <summary>Not a form that can be parsed (a multipart body without its boundary, a cut body).</summary>
    Malformed,

    /// <summary>Over one of the <see cref="FormLimits"/>.</summary>
    TooLarge,

    /// <summary>A name or value that is not valid UTF-8, or holds a NUL character.</summary>
    InvalidText,
}
