/*
 * Checks that each listed manager type keeps a single instance: a second one added to a running
 * scene logs an error and leaves the first in place. The instances are static, so the class
 * belongs to the collection that never runs beside other tests.
 */
using Microsoft.Extensions.Logging;
using Qv.Client.Tests.UI;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.UI;
using Qv.Networking;
using Qv.Toolkit;

namespace Qv.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class ManagerInstanceTests
{
    public static TheoryData<Type> Managers => [typeof(UIManager), typeof(NetworkManager), typeof(GameManager), typeof(ApplicationManager)];

    [Theory]
    [MemberData(nameof(Managers))]
    public void A_second_manager_is_refused_with_its_error_line_and_the_first_stays_until_destroyed(Type manager)
    {
        using var game = GameScene.Start();
        var first = Instance(manager);
        Assert.NotNull(first);
        var second = new SceneObject("Second", game.Scene.Root);

        second.AddComponent(manager);

        Assert.Same(first, Instance(manager));
        Assert.Equal([$"[{manager.Name}] Niedozwolone tworzenie kolejnej kopii klasy {manager.Name}!"], game.Log.Texts(LogLevel.Error));
        // Destroying the refused copy must not clear the static instance; destroying the first one
        // must.
        second.Destroy();
        Assert.Same(first, Instance(manager));
        first.SceneObject.Destroy();
        Assert.Null(Instance(manager));
    }

    /// <summary>
    /// Each manager has its own static Instance property, so the type is matched by name. A type
    /// added to Managers needs an arm here, or its row throws.
    /// </summary>
    private static Component? Instance(Type manager) => manager.Name switch
    {
        nameof(UIManager) => UIManager.Instance,
        nameof(NetworkManager) => NetworkManager.Instance,
        nameof(GameManager) => GameManager.Instance,
        nameof(ApplicationManager) => ApplicationManager.Instance,
        _ => throw new ArgumentException(manager.Name),
    };
}
