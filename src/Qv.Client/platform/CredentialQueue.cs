using Microsoft.Extensions.Logging;
using Qv.Logging;
using Qv.Toolkit;

namespace Qv.Platform;

/// <summary>
/// Runs the calls to the secure credential store off the frame thread, one at a time in the order they were
/// made, and hands each result back on the frame thread. A keyring that is locked waits for its prompt, and one
/// that does not answer waits for its time-out: either would otherwise hold every frame that long.
/// <see cref="Inline"/> runs the calls at once on the caller's thread, where there is no frame loop to keep going.
/// </summary>
public sealed class CredentialQueue
{
    private readonly Scene? _scene;
    private readonly object _gate = new();
    private readonly ILogger? _logger;
    private Task _tail = Task.CompletedTask;

    /// <param name="scene">Whose frame thread the results are handed back on, through <see cref="Scene.Post(Action)"/>.</param>
    /// <param name="logger">Where a store that throws is reported.</param>
    public CredentialQueue(Scene scene, ILogger logger)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    private CredentialQueue()
    {
    }

    /// <summary>Runs each call at once on the calling thread.</summary>
    public static CredentialQueue Inline { get; } = new();

    /// <summary>The store's secret of that name.</summary>
    public Task<string?> GetSecretAsync(ISecureCredentialStore store, string name) => Run(() => store.GetSecret(name), null);

    /// <summary>Stores the secret; the result tells whether the store kept it.</summary>
    public Task<bool> SetSecretAsync(ISecureCredentialStore store, string name, string secret) => Run(() => store.SetSecret(name, secret), false);

    public Task DeleteSecretAsync(ISecureCredentialStore store, string name) =>
        Run(() =>
        {
            store.DeleteSecret(name);
            return true;
        }, false);

    /// <summary>
    /// Waits until every call made so far has run, on whatever thread asks; the results may still be on their way
    /// to the frame thread. For callers that must read the store as it now stands.
    /// </summary>
    public void WaitUntilIdle() => WaitUntilIdle(Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="WaitUntilIdle()"/>, for at most <paramref name="limit"/>; true when every call has run.</summary>
    public bool WaitUntilIdle(TimeSpan limit)
    {
        Task tail;
        lock (_gate)
        {
            tail = _tail;
        }

        return tail.Wait(limit);
    }

    private Task<T> Run<T>(Func<T> call, T onFailure)
    {
        if (_scene is not { } scene)
        {
            return Task.FromResult(Guarded(call, onFailure));
        }

        var result = new TaskCompletionSource<T>();
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                var value = Guarded(call, onFailure);
                scene.Post(() => result.SetResult(value));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        return result.Task;
    }

    // The stores report their own failures and should not throw; one that does must not end the queue. Inline,
    // the caller sees the exception as it would without the queue.
    private T Guarded<T>(Func<T> call, T onFailure)
    {
        if (_logger is null)
        {
            return call();
        }

        try
        {
            return call();
        }
        catch (Exception exception)
        {
            _logger.Error("[CredentialQueue] The secure credential store failed: " + exception.GetType().Name + ": " + exception.Message);
            return onFailure;
        }
    }
}
