namespace Qv.Platform;

/// <summary>
/// The cause of a failed post in one line for the log, from the outer exception down to the innermost one: the
/// outer "An error occurred while sending the request" alone cannot tell a reset from a refused connection.
/// </summary>
public static class FailureCause
{
    private const int MaxDepth = 8;

    public static string Describe(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var parts = new List<string>();
        for (var current = exception; current is not null && parts.Count < MaxDepth; current = current.InnerException)
        {
            var message = current.Message.ReplaceLineEndings(" ").Trim();
            parts.Add(message.Length == 0 ? current.GetType().Name : current.GetType().Name + ": " + message);
        }

        return string.Join(" <- ", parts);
    }
}
