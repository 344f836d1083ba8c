using BenchmarkDotNet.Attributes;
using Qv.Configuration;
using Qv.Game;
using Qv.Game.Models;
using Qv.Game.Organisation;
using Qv.Game.UI;
using Qv.Toolkit;

namespace Qv.Benchmarks;

/// <summary>
/// The organisation of the game's scene with 10 and with 10⁵ members, every one named by the player (so the
/// player's level lists them all): the frame that takes a reply listing them while the vault is shown, the frame
/// that opens the organisation view after it, the frame that opens it again after the vault, and a steady frame of
/// the open view. The reply and the openings should stay within 1.5× of the normal state's.
/// </summary>
[MemoryDiagnoser]
public class OrganisationViewBenchmarks
{
    private const int Player = 1;
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    private Scene _scene = null!;
    private OrganisationFactory _factory = null!;

    [Params(10, 100_000)]
    public int Members { get; set; }

    private void Build()
    {
        _scene = BenchScene.Start();
        _factory = ApplicationManager.OrganisationFactory!;
        DiamondManager.UserData = new UserData { userId = Player, timeNow = Now };
        DiamondManager.Organisation = [.. Enumerable.Range(2, Members).Select(id => new UserData
        {
            userId = id,
            recommendedUserId = Player,
            PremiumUntil = id % 4 == 0 ? Now.AddDays(30) : Now.AddDays(-1),
        })];

        // After the start's one-second wait, which shows the welcome display.
        for (var i = 0; i < 120; i++)
        {
            _scene.Step(1f / 60);
        }

        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterSafeDisplay, null);
        _scene.Step(1f / 60);
    }

    private void Open()
    {
        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterUserOrganisation, null);
        _scene.Step(1f / 60);
    }

    private void Settle()
    {
        while (_factory.HasPendingMembers)
        {
            _scene.Step(1f / 60);
        }
    }

    [IterationSetup(Target = nameof(ReplyFrame))]
    public void SetupReply() => Build();

    [IterationCleanup(Targets = [nameof(ReplyFrame), nameof(OpenViewFrame), nameof(ReopenViewFrame), nameof(MenuOpenFrame)])]
    public void CleanupIteration() => _scene.Root.Destroy();

    /// <summary>A reply's organisation rebuilt (its first member buttons made) and its frame, the vault shown.</summary>
    [Benchmark]
    public void ReplyFrame()
    {
        _factory.RebuildAndShow();
        _scene.Step(1f / 60);
    }

    [IterationSetup(Target = nameof(OpenViewFrame))]
    public void SetupOpen()
    {
        Build();
        _factory.RebuildAndShow();
        Settle();
    }

    /// <summary>The frame that opens the organisation view, every member's button made.</summary>
    [Benchmark]
    public void OpenViewFrame() => Open();

    [IterationSetup(Target = nameof(MenuOpenFrame))]
    public void SetupMenuOpen() => SetupOpen();

    /// <summary>
    /// The frame of the bottom menu's organisation button, as a player opens the view: the player's level drawn
    /// (the full tree built again from its nodes, every member's button set up, a frame's share of them at once),
    /// then the display shown. The fresh user data it also asks for is a reply's frame, some frames later.
    /// </summary>
    [Benchmark]
    public void MenuOpenFrame()
    {
        _factory.SetOrganisationDisplay(_factory.PlayerNode());
        Open();
    }

    [IterationSetup(Target = nameof(ReopenViewFrame))]
    public void SetupReopen()
    {
        SetupOpen();
        Open();
        UIManager.Instance!.SelectDisplay(UIManager.UIAction.EnterSafeDisplay, null);
        _scene.Step(1f / 60);
    }

    /// <summary>The frame that opens the organisation view again, after it was shown once and left for the vault.</summary>
    [Benchmark]
    public void ReopenViewFrame() => Open();

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetupSteady()
    {
        Build();
        _factory.RebuildAndShow();
        Settle();
        Open();
        for (var i = 0; i < 10; i++)
        {
            _scene.Step(1f / 60);
        }
    }

    [GlobalCleanup(Target = nameof(SteadyFrame))]
    public void CleanupSteady() => _scene.Root.Destroy();

    /// <summary>A frame of the open view with nothing changed.</summary>
    [Benchmark]
    public void SteadyFrame() => _scene.Step(1f / 60);
}
