using Qv.Notifications;

namespace Qv.Client.Tests.Notifications;

/// <summary>A messaging service whose answers the test gives: the dependency check and the token complete when the test says.</summary>
internal sealed class ScriptedMessagingService : IMessagingService
{
    public TaskCompletionSource<DependencyStatus> Dependencies { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource<string> Token { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int TokenRequests { get; private set; }

    public int PermissionRequests { get; private set; }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public event EventHandler<bool>? ConnectionChanged;

    public object DefaultInstance { get; } = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Dependencies.Task;

    public Task RequestPermissionAsync()
    {
        PermissionRequests++;
        return Task.CompletedTask;
    }

    public Task<string> GetTokenAsync()
    {
        TokenRequests++;
        return Token.Task;
    }

    /// <summary>Raises the message from another thread, as a platform service does.</summary>
    public Task DeliverAsync(params (string Key, string Value)[] data) =>
        Task.Run(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(new PushMessage(data.Select(e => new KeyValuePair<string, string>(e.Key, e.Value)).ToList()))));

    /// <summary>Reports the service's connection from another thread's point of view: at once, where it stands.</summary>
    public void RaiseConnectionChanged(bool connected) => ConnectionChanged?.Invoke(this, connected);
}
