using NetArchTest.Rules;
using Qv.Networking;

namespace Qv.Client.Tests.Architecture;

/// <summary>
/// The direction the client's parts use each other in, lowest first: the edges (logging, the platform's
/// services, the save store, the string table) use nothing of the game; the reply records use nothing but their
/// reader's converters and the display action; the exchange uses the edges, the records and the session state,
/// and reaches the parts a reply rebuilds only through <see cref="ReplyStages"/>; those parts use the exchange.
/// A new use against that direction fails here, naming the types that make it.
/// </summary>
public sealed class NamespaceDirectionTests
{
    // Everything of the game above the edges: the application core, the protocol, the screens and the modules.
    private static readonly string[] AboveTheEdges =
    [
        "Qv.Configuration", "Qv.Networking", "Qv.Game", "Qv.Valut", "Qv.Notifications", "Qv.UI", "Qv.UserInterface", "Korvo",
    ];

    // Everything of the client but the records themselves, the protocol (their reader's converters) and the display
    // manager (the display action a reply names is its enumeration, numbered as the server sends it).
    private static readonly string[] AboveTheRecords =
    [
        "Qv.Configuration", "Qv.Platform", "Qv.Storage", "Qv.Translations", "Qv.Notifications", "Qv.Valut", "Qv.UI", "Qv.UserInterface",
        "Korvo", "Qv.Game.Units", "Qv.Game.Organisation", "Qv.Game.Core",
        "Qv.Game.DiamondManager", "Qv.Game.CountdownManager", "Qv.Game.ModuleFactoryQv", "Qv.Game.GameManager",
    ];

    // The parts whose stages follow the session state, and the screens and modules behind them.
    private static readonly string[] StageOwners =
    [
        "Qv.Game.UI", "Qv.Game.Units", "Qv.Game.Organisation", "Qv.Game.Core", "Qv.Valut", "Qv.Notifications", "Qv.UI",
        "Qv.UserInterface", "Korvo", "Qv.Translations.Core",
        "Qv.Game.CountdownManager", "Qv.Game.ModuleFactoryQv", "Qv.Game.GameManager", "Qv.Configuration.GameServices",
    ];

    // The part, its namespaces, what lies above it, and the types of the part that keep a use of their own.
    public static TheoryData<string, string, string[], string[]> Directions => new()
    {
        { "the edges", @"^Qv\.(Logging|Platform|Storage|Translations)$", AboveTheEdges, [] },
        {
            // The screens' shared components that carry the records' namespace by their given names.
            "the reply records", @"^Qv\.Game\.Models$", AboveTheRecords, ["PopupComponent", "ProfitComponent"]
        },
        {
            "the exchange", @"^Qv\.Networking$", StageOwners,
            [
                // They read the push token and show the service message themselves.
                nameof(RequestResolver), nameof(GPGSAuthentication),
                // The reader's generated context knows every type of the records, the display manager's display
                // action among them.
                "JsonReplyContext",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_part_uses_nothing_above_it(string part, string namespaces, string[] above, string[] ownUses)
    {
        var result = Types.InAssembly(typeof(NetworkManager).Assembly)
            .That().ResideInNamespaceMatching(namespaces)
            .And().DoNotHaveName(ownUses)
            .ShouldNot().HaveDependencyOnAny(above)
            .GetResult();

        Assert.True(result.IsSuccessful, part + ": these types use what lies above it: " + string.Join(", ", result.FailingTypeNames ?? []));
    }
}
