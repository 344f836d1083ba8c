using System.Text;
using Tmds.DBus.Protocol;

namespace Qv.Desktop.Platform;

/// <summary>
/// The Secret Service of the Linux desktop (GNOME Keyring, KWallet, KeePassXC), spoken to over the session bus.
/// No helper process is started, so a Ctrl+C in the terminal, which reaches every process of the terminal's
/// group, cannot end a keyring call that the game's orderly quit still waits for. Calls never start a service
/// that is not running (a keyring daemon started that way would stay behind, and wait for an unlock nobody
/// answers): where none runs, the call fails at once. A locked keyring's unlock prompt is waited for a while,
/// then dismissed. Entries carry the attributes "application" and "entry", as libsecret's secret-tool writes
/// them, so entries written by either are found by the other.
/// </summary>
internal sealed class SecretServiceKeyring : IKeyringBackend, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string NoPrompt = "/";

    // How long a locked keyring's unlock prompt may wait for the player; a reply to any call comes much sooner.
    private static readonly TimeSpan PromptPatience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CallPatience = TimeSpan.FromSeconds(5);

    private readonly string _application;
    private readonly string? _busAddress;
    private readonly Lock _gate = new();
    private DBusConnection? _connection;
    private string? _session;

    /// <param name="application">The "application" attribute that marks this program's entries.</param>
    /// <param name="busAddress">The session bus; the one of this login session by default.</param>
    public SecretServiceKeyring(string application = "qv", string? busAddress = null)
    {
        _application = application;
        _busAddress = busAddress;
    }

    public string Name => "Secret Service";

    public string? LastFailure { get; private set; }

    public bool TryRead(string name, out string? secret)
    {
        string? found = null;
        var answered = Run(async connection =>
        {
            var item = await UnlockedItemAsync(connection, name).ConfigureAwait(false);
            if (item is not null)
            {
                found = await SecretOfAsync(connection, item).ConfigureAwait(false);
            }
        });
        secret = answered ? found : null;
        return answered;
    }

    public bool TryWrite(string name, string secret) =>
        Run(async connection =>
        {
            await UnlockAsync(connection, [DefaultCollection]).ConfigureAwait(false);
            var session = await SessionAsync(connection).ConfigureAwait(false);
            var (item, prompt) = await CallAsync(connection, CreateItem(connection, session, name, secret), static (message, _) =>
            {
                var reader = message.GetBodyReader();
                return (reader.ReadObjectPathAsString(), reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
            await PromptAsync(connection, prompt).ConfigureAwait(false);

            // An entry with further attributes (another writer's) is replaced too, so that a read finds this one.
            // An item made through a prompt has no path yet ("/"): the others are then left as they are.
            if (item == NoPrompt)
            {
                return;
            }

            var (unlocked, _) = await SearchAsync(connection, name).ConfigureAwait(false);
            foreach (var other in unlocked.Where(path => path != item))
            {
                await DeleteAsync(connection, other).ConfigureAwait(false);
            }
        });

    public bool TryDelete(string name) =>
        Run(async connection =>
        {
            var (unlocked, locked) = await SearchAsync(connection, name).ConfigureAwait(false);
            var items = unlocked.Concat(locked.Length > 0 ? await UnlockAsync(connection, locked).ConfigureAwait(false) : []).Distinct();
            foreach (var item in items)
            {
                await DeleteAsync(connection, item).ConfigureAwait(false);
            }
        });

    private static async Task DeleteAsync(DBusConnection connection, string item)
    {
        var prompt = await CallAsync(connection, Call(connection, item, ItemInterface, "Delete", null), static (message, _) => message.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
        await PromptAsync(connection, prompt).ConfigureAwait(false);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            WithoutContext(Forget);
        }
    }

    // Runs on the caller's thread (the credential queue's, or the frame thread's when a read must be had at once)
    // and waits for the bus there.
    private bool Run(Func<DBusConnection, Task> work)
    {
        lock (_gate)
        {
            var answered = false;
            WithoutContext(() =>
            {
                try
                {
                    work(Connect()).GetAwaiter().GetResult();
                    answered = true;
                }
                catch (Exception exception) when (exception is DBusExceptionBase or TimeoutException or InvalidOperationException or IOException)
                {
                    LastFailure = Describe(exception);

                    // A bus that went away, or a service that restarted, gets a fresh connection and session next time.
                    Forget();
                }
            });
            return answered;
        }
    }

    /// <summary>
    /// Runs the action with no synchronization context: the connection's work must never be posted back to a
    /// thread that is waiting for it (the frame thread, a test's), or the wait would never end.
    /// </summary>
    private static void WithoutContext(Action action)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private void Forget()
    {
        _connection?.Dispose();
        _connection = null;
        _session = null;
    }

    private DBusConnection Connect()
    {
        if (_connection is not null)
        {
            return _connection;
        }

        var address = _busAddress ?? DBusAddress.Session ?? throw new InvalidOperationException("there is no session bus");
        var connection = new DBusConnection(address);
        try
        {
            connection.ConnectAsync().AsTask().WaitAsync(CallPatience).GetAwaiter().GetResult();
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        return connection;
    }

    private static string Describe(Exception exception) => exception switch
    {
        DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" } =>
            "no Secret Service runs on the session bus",
        DBusErrorReplyException reply => reply.ErrorName + ": " + reply.ErrorMessage,
        _ => exception.Message,
    };

    private async Task<string> SessionAsync(DBusConnection connection)
    {
        if (_session is not null)
        {
            return _session;
        }

        // "plain": the secret travels over the user's own session bus, which other users cannot reach.
        var message = CallService(connection, "OpenSession", "sv", (ref MessageWriter writer) =>
        {
            writer.WriteString("plain");
            writer.WriteVariantString(string.Empty);
        });
        _session = await CallAsync(connection, message, static (reply, _) =>
        {
            var reader = reply.GetBodyReader();
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        return _session;
    }

    private async Task<(string[] Unlocked, string[] Locked)> SearchAsync(DBusConnection connection, string name)
    {
        var message = CallService(connection, "SearchItems", "a{ss}", (ref MessageWriter writer) => WriteAttributes(ref writer, name));
        return await CallAsync(connection, message, static (reply, _) =>
        {
            var reader = reply.GetBodyReader();
            return (Paths(reader.ReadArrayOfObjectPath()), Paths(reader.ReadArrayOfObjectPath()));
        }).ConfigureAwait(false);
    }

    /// <summary>The entry, unlocked (after the player answered the unlock prompt, if one came up); null when there is none.</summary>
    private async Task<string?> UnlockedItemAsync(DBusConnection connection, string name)
    {
        var (unlocked, locked) = await SearchAsync(connection, name).ConfigureAwait(false);
        if (unlocked.Length > 0)
        {
            return unlocked[0];
        }

        return locked.Length == 0 ? null : (await UnlockAsync(connection, locked).ConfigureAwait(false)).FirstOrDefault();
    }

    /// <summary>Unlocks the objects; the ones unlocked, which after a dismissed prompt may be none.</summary>
    private async Task<string[]> UnlockAsync(DBusConnection connection, string[] objects)
    {
        var (unlocked, prompt) = await AskToUnlockAsync(connection, objects).ConfigureAwait(false);
        if (prompt == NoPrompt)
        {
            return unlocked;
        }

        // Once the prompt is answered, asking again unlocks without one.
        await PromptAsync(connection, prompt).ConfigureAwait(false);
        (unlocked, prompt) = await AskToUnlockAsync(connection, objects).ConfigureAwait(false);
        return prompt == NoPrompt ? unlocked : throw new TimeoutException("the keyring stayed locked");
    }

    private static Task<(string[] Unlocked, string Prompt)> AskToUnlockAsync(DBusConnection connection, string[] objects) =>
        CallAsync(connection, CallService(connection, "Unlock", "ao", (ref MessageWriter writer) => writer.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray())), static (reply, _) =>
        {
            var reader = reply.GetBodyReader();
            return (Paths(reader.ReadArrayOfObjectPath()), reader.ReadObjectPathAsString());
        });

    /// <summary>Shows the service's prompt and waits for the player's answer; a dismissed or unanswered prompt is a keyring that does not answer.</summary>
    private static async Task PromptAsync(DBusConnection connection, string prompt)
    {
        if (prompt == NoPrompt)
        {
            return;
        }

        var completed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Matched on the prompt's path alone: the signal comes from the service's unique name, not its well-known one.
        using var watch = await connection.WatchSignalAsync(null, prompt, PromptInterface, "Completed",
            static (message, _) => message.GetBodyReader().ReadBool(),
            notification =>
            {
                if (notification.HasValue)
                {
                    completed.TrySetResult(notification.Value);
                }
            },
            ObserverFlags.None, false, null).ConfigureAwait(false);
        await SendAsync(connection, Call(connection, prompt, PromptInterface, "Prompt", "s", (ref MessageWriter writer) => writer.WriteString(string.Empty))).ConfigureAwait(false);
        bool dismissed;
        try
        {
            dismissed = await completed.Task.WaitAsync(PromptPatience).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            await SendAsync(connection, Call(connection, prompt, PromptInterface, "Dismiss", null)).ConfigureAwait(false);
            throw new TimeoutException("the keyring's unlock prompt was not answered within " + PromptPatience.TotalSeconds + " seconds");
        }

        if (dismissed)
        {
            throw new TimeoutException("the keyring's unlock prompt was dismissed");
        }
    }

    private async Task<string> SecretOfAsync(DBusConnection connection, string item)
    {
        var session = await SessionAsync(connection).ConfigureAwait(false);
        var message = Call(connection, item, ItemInterface, "GetSecret", "o", (ref MessageWriter writer) => writer.WriteObjectPath(session));
        return await CallAsync(connection, message, static (reply, _) =>
        {
            // (session, parameters, value, content type)
            var reader = reply.GetBodyReader();
            reader.AlignStruct();
            reader.ReadObjectPathAsString();
            reader.ReadArrayOfByte();
            return Encoding.UTF8.GetString(reader.ReadArrayOfByte());
        }).ConfigureAwait(false);
    }

    private MessageBuffer CreateItem(DBusConnection connection, string session, string name, string secret) =>
        Call(connection, DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter writer) =>
        {
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString("Qv " + name);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            writer.WriteSignature("a{ss}");
            WriteAttributes(ref writer, name);
            writer.WriteDictionaryEnd(properties);

            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(Encoding.UTF8.GetBytes(secret));
            writer.WriteString("text/plain; charset=utf8");

            // Replaces the entry with the same attributes.
            writer.WriteBool(true);
        });

    private void WriteAttributes(ref MessageWriter writer, string name)
    {
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(_application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("entry");
        writer.WriteString(name);
        writer.WriteDictionaryEnd(attributes);
    }

    private static MessageBuffer CallService(DBusConnection connection, string member, string signature, BodyWriter body) =>
        Call(connection, ServicePath, ServiceInterface, member, signature, body);

    private static MessageBuffer Call(DBusConnection connection, string path, string @interface, string member, string? signature, BodyWriter? body = null)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, member: member, signature: signature, flags: MessageFlags.NoAutoStart);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static async Task<T> CallAsync<T>(DBusConnection connection, MessageBuffer message, MessageValueReader<T> reader) =>
        await connection.CallMethodAsync(message, reader).WaitAsync(CallPatience).ConfigureAwait(false);

    private static async Task SendAsync(DBusConnection connection, MessageBuffer message) =>
        await connection.CallMethodAsync(message).WaitAsync(CallPatience).ConfigureAwait(false);

    // The writer is a struct: a body writer gets it by reference, so that what it writes lands in the message.
    private delegate void BodyWriter(ref MessageWriter writer);

    private static string[] Paths(ObjectPath[] paths) => paths.Select(p => p.ToString()).ToArray();
}
