namespace Qv.Notifications;

/// <summary>
/// The refreshes that push messages ask for: at most one in flight and one waiting, however many are asked
/// for. A refresh asked for while one is in flight is sent when that one has ended, since the state it must
/// show may have changed after the first one was answered; every further ask in that wait merges into it.
/// Runs on the frame thread only.
/// </summary>
public sealed class RefreshCoalescer(Func<Task?> send)
{
    private bool _wanted;
    private bool _running;

    /// <summary>How many refreshes were sent.</summary>
    public int Sent { get; private set; }

    public bool InFlight => _running;

    /// <summary>Asks for a refresh; <see cref="Flush"/> sends it when none is in flight.</summary>
    public void Ask() => _wanted = true;

    public void Flush()
    {
        if (_wanted && !_running)
        {
            _ = RunAsync();
        }
    }

    private async Task RunAsync()
    {
        _running = true;
        try
        {
            while (_wanted)
            {
                _wanted = false;
                Sent++;
                if (send() is not { } exchange)
                {
                    return;
                }

                // The exchange never fails; it ends once its reply has been handled, on the frame thread.
                await exchange;
            }
        }
        finally
        {
            _running = false;
        }
    }
}
