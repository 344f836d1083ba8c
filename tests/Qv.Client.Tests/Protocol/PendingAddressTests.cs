/*
 * Tests how the network manager behaves when its base address comes from a task that has not
 * finished yet. A test configures the manager with that task and a recording handler in place of a
 * real server, starts commands on a frame, then completes or faults the task by hand. What reached
 * the handler, what is still in flight and what was logged show whether commands waited, went out
 * or ended unsent. The address must stay unresolved until the commands have been started, or
 * nothing would be waiting.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Client.Tests.TestSupport;
using Qv.Networking;
using Qv.Platform;

namespace Qv.Client.Tests.Protocol;

/// <summary>
/// A server of the program's own that is still starting: the commands started before its address is known wait
/// for it, then go out in the order they were started; a start that fails ends them as a refused address does.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PendingAddressTests
{
    [Fact]
    public async Task Commands_started_before_the_address_is_known_wait_for_it_and_go_out_in_their_order()
    {
        await using var harness = ProtocolHarness.Start();
        var address = new TaskCompletionSource<string?>();
        var wire = new RecordingHandler();
        harness.Network.Configure(new NetworkSettings { PendingBaseAddress = address.Task }, new HttpFormPoster(new HttpClient(wire)));

        Commands[] sent = [Commands.AuthenticateWithAnEmailAndPassword, Commands.GetUserData, Commands.GenerateSafeCode];
        harness.OnFrame(() =>
        {
            foreach (var command in sent)
            {
                _ = harness.Network.CreateUserRequestAsync(command, new Request());
            }
        });
        harness.Frames(5);

        // Five frames pass with the address still open: nothing has reached the handler, yet the
        // three commands already count as in flight.
        Assert.Empty(wire.Paths);
        Assert.Equal(sent.Length, harness.Network.ExchangesInFlight);
        Assert.Null(harness.Network.BaseAddress);

        address.SetResult("http://127.0.0.1:5099/");
        await harness.SettleAsync();

        // The base address has no path of its own, so GetUserData, for example, arrives as
        // "/request-GetUserData".
        Assert.Equal(sent.Select(command => "/request-" + command), wire.Paths);
        Assert.Equal(new Uri("http://127.0.0.1:5099/"), harness.Network.BaseAddress);
        Assert.Empty(harness.Log.Texts(LogLevel.Error));

        // Once known, a command goes out at once.
        await harness.ExchangeAsync(Commands.GetUserData);
        Assert.Equal(sent.Length + 1, wire.Paths.Count);
    }

    [Fact]
    public async Task A_server_that_fails_to_start_ends_the_waiting_commands_unsent_with_an_error_line()
    {
        await using var harness = ProtocolHarness.Start();
        var address = new TaskCompletionSource<string?>();
        var wire = new RecordingHandler();
        harness.Network.Configure(new NetworkSettings { PendingBaseAddress = address.Task }, new HttpFormPoster(new HttpClient(wire)));
        harness.OnFrame(() => _ = harness.Network.CreateUserRequestAsync(Commands.AuthenticateWithAnEmailAndPassword, new Request()));

        // Faulting the task stands for the failed start; the exception's type name, not its
        // message, is what the error line below carries.
        address.SetException(new IOException("The database file is damaged."));
        await harness.SettleAsync();

        Assert.Empty(wire.Paths);
        Assert.Null(harness.Network.BaseAddress);
        // A result record exists although nothing was sent, and it stays incomplete.
        Assert.False(harness.Network.RequestResult!.RequestComplete);
        Assert.Contains("[NetworkManager] The game server did not start (IOException): commands cannot be sent.", harness.Log.Texts(LogLevel.Error));
        Assert.Contains("[NetworkManager] B\uFFFD\uFFFDd:  !", harness.Log.Texts(LogLevel.Information));
    }

    /// <summary>Records the path of each request as it is handed to the wire, and answers each with an empty reply.</summary>
    private sealed class RecordingHandler : HttpMessageHandler
    {
        private readonly List<string> _paths = [];

        /// <summary>
        /// Returns a copy taken under the lock, so an assertion can walk it while a request on
        /// another thread is adding its path.
        /// </summary>
        public IReadOnlyList<string> Paths
        {
            get
            {
                lock (_paths)
                {
                    return [.. _paths];
                }
            }
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The path is noted before the answer is returned, so the list keeps the order in
            // which requests were handed over, whatever happens to their replies.
            lock (_paths)
            {
                _paths.Add(request.RequestUri!.AbsolutePath);
            }

            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("{\"Status\":0,\"DisplayAction\":11}", Encoding.UTF8, "application/json"),
            });
        }
    }
}
