using Microsoft.Extensions.Logging;
using Qv.Client.Tests.Core;
using Qv.Configuration;
using Qv.Desktop.Composition;
using Qv.Platform;
using Qv.Server;
using Qv.Server.Storage;

namespace Qv.EndToEnd.Tests.Game;

/// <summary>
/// The game's frames do not wait for its local server to listen: a start that fails after the window opened is
/// told and the frames go on, and a quit while it still starts ends the start.
/// </summary>
[Collection("Game")]
public sealed class LocalServerStartTests
{
    [Theory]
    [InlineData("en", "Not connected: the game server could not start; the log file says why.")]
    [InlineData("pl", "Brak połączenia: nie udało się uruchomić serwera gry; przyczynę podaje plik dziennika.")]
    public async Task A_start_that_fails_is_logged_and_told_on_screen_and_the_frames_go_on(string language, string message)
    {
        var log = new CapturedLog();
        var stores = new GameFixture.Stores();
        var services = new GameServices
        {
            Preferences = stores.Preferences,
            Credentials = stores.Credentials,
            Language = SystemLanguage.From(language),
            Loggers = log,
        };
        await using var game = await GameFixture.StartAsync(stores, language, services: services,
            localServer: Task.FromException<LocalGameServer>(new StorageException("The database file /data/qv-server.db is damaged.")));

        game.Until(() => game.Message is not null, "the failed start is told");
        Assert.Equal(message, game.Message);
        Assert.Contains("[GameHost] The local game server could not start: The database file /data/qv-server.db is damaged.", log.Texts(LogLevel.Error));
        Assert.Null(game.Host.LocalServer);
        Assert.Null(game.Host.ServerAddress);

        // The start-up login's second passes and the welcome display comes, as without a server.
        game.UntilVisible(ScenePaths.Welcome);
    }

    [Fact]
    public async Task A_quit_while_the_server_still_starts_ends_its_start_quietly()
    {
        var log = new CapturedLog();
        var stores = new GameFixture.Stores();
        var settings = new GameSettings { ClientKey = "qvdesktop", Language = "en", DataFolder = Directory.CreateTempSubdirectory("qv-e2e-").FullName };
        var services = new GameServices { Preferences = stores.Preferences, Credentials = stores.Credentials, Language = SystemLanguage.From("en"), Loggers = log };
        using var stop = new CancellationTokenSource();
        var start = new TaskCompletionSource<LocalGameServer>();
        stop.Token.Register(() => start.TrySetCanceled(stop.Token));

        var host = await GameHost.StartAsync(settings, services, localServer: start.Task, localServerStop: stop);
        new Qv.Toolkit.Testing.SceneDriver(host.Scene).Frame();
        Assert.False(stop.IsCancellationRequested);

        await host.DisposeAsync();

        Assert.True(stop.IsCancellationRequested);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => host.ServerReady);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The desktop starts its local server once the window has shown its first frame: a quit before then calls the
    /// start off before it touches a file, and once the frame has shown the server starts and listens.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_started_after_the_first_frame_starts_then_or_not_at_all(bool frameShown)
    {
        var log = new CapturedLog();
        var stores = new GameFixture.Stores();
        var data = Directory.CreateTempSubdirectory("qv-e2e-").FullName;
        try
        {
            var settings = new GameSettings { ClientKey = "qvdesktop", Language = "en", DataFolder = data };
            var services = new GameServices { Preferences = stores.Preferences, Credentials = stores.Credentials, Language = SystemLanguage.From("en"), Loggers = log };
            var firstFrame = new TaskCompletionSource();

            var host = await GameHost.StartAsync(settings, services, localServerAfter: firstFrame.Task);
            new Qv.Toolkit.Testing.SceneDriver(host.Scene).Frame();
            Assert.False(host.ServerReady.IsCompleted);
            Assert.False(File.Exists(Path.Combine(data, "qv-server.db")), "the server started before the first frame showed");
            if (frameShown)
            {
                firstFrame.SetResult();
                var address = await host.ServerReady.WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal(address, host.ServerAddress);
            }

            await host.DisposeAsync();

            Assert.Equal(frameShown, File.Exists(Path.Combine(data, "qv-server.db")));
            if (!frameShown)
            {
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => host.ServerReady);
            }

            Assert.Empty(log.Texts(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
