/*
 * Lists the requests that one shared server run plays in order, each with the reply expected for
 * it. Scenario walks the list once and builds a step's fields just before sending it, so ids,
 * sessions and the transfer code come from earlier replies. The checks run later, from
 * ReplyContractTests, when the whole list has been played. Steps depend on their place: moving or
 * removing one changes the balances, sessions or clock that later ones count on.
 */
using Qv.Game.Models;
using static Qv.Game.UI.UIManager;

namespace Qv.EndToEnd.Tests.Contract;

/// <summary>
/// The scenario, in order. Actors: "a" (registered on one device), "a2" (the same account logged in on a second
/// device), "b", and "anon" (never holds a session).
/// </summary>
internal static class ScenarioSteps
{
    /// <summary>
    /// Belongs to both "a" and "a2", and is used again by the refused registration, which fails
    /// because the address is already taken.
    /// </summary>
    private const string EmailA = "a@example.test";
    /// <summary>
    /// Used only before the "password change" step; a login added after it would have to send the
    /// new password.
    /// </summary>
    private const string PasswordA = "correct horse";

    /// <summary>
    /// For commands without fields of their own; the session and language are still sent. It must
    /// stay above All, because static initializers run in textual order and All would otherwise
    /// store null here.
    /// </summary>
    private static readonly Func<Scenario, (string, string)[]> None = _ => [];

    /// <summary>
    /// Names must be unique: Scenario keys its replies by them and throws on a duplicate, and the
    /// checks look up earlier replies by name. Fields are functions because this list is built
    /// before the server has answered anything.
    /// </summary>
    public static readonly IReadOnlyList<Step> All =
    [
        new("register", "a", "RegisterNewAccount", _ => [("email", EmailA), ("password", PasswordA), ("firebaseToken", "")],
            Status.Success, UIAction.EnterRecommendDisplay, Session: true, Check: (_, r, _) =>
            {
                var user = r.UserData!;
                // A new account starts with 100 diamonds and no recommender (0). The balances
                // checked further down all count from this 100.
                Assert.Equal((EmailA, 100d, 0), (user.Email, user.Diamonds, user.recommendedUserId));
                Assert.Empty(user.Hangars!);
                Assert.Equal(DateTime.MinValue, user.PremiumUntil);
            }),
        new("register second player", "b", "RegisterNewAccount", _ => [("email", "b@example.test"), ("password", "battery staple"), ("firebaseToken", "")],
            Status.Success, UIAction.EnterRecommendDisplay, Session: true),
        new("register refused", "anon", "RegisterNewAccount", _ => [("email", EmailA), ("password", "another one"), ("firebaseToken", "")],
            Status.Fail, UIAction.EnterRegistrationDisplay, Session: false),
        new("login refused", "anon", "AuthenticateWithAnEmailAndPassword", _ => [("email", EmailA), ("password", "wrong horse"), ("firebaseToken", "")],
            Status.Fail, UIAction.EnterLoginDisplay, Session: false),
        new("login", "a2", "AuthenticateWithAnEmailAndPassword", _ => [("email", EmailA), ("password", PasswordA), ("firebaseToken", "")],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (s, r, _) =>
            {
                // The same account under a different session id: logging in on a second device
                // opens a session beside the first, and the next step shows that the first one
                // still works.
                Assert.Equal(s.UserIdOf("a"), r.UserData!.userId);
                Assert.NotEqual(s.ReplyOf("register").UserData!.sessionId, r.UserData.sessionId);
            }),
        new("refresh", "a", "GetUserData", None, Status.Success, UIAction.DoNotChangeDisplay, Session: true),
        new("skip the recommender", "a", "UpdateRecommendedUserID", _ => [("recommendedUserID", "")],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (_, r, _) => Assert.Equal(0, r.UserData!.recommendedUserId)),
        new("name a recommender", "b", "UpdateRecommendedUserID", s => [("recommendedUserID", s.UserIdText("a"))],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (s, r, _) => Assert.Equal(s.UserIdOf("a"), r.UserData!.recommendedUserId)),
        new("organisation", "a", "GetUserOrganisation", None, Status.Success, UIAction.EnterUserOrganisation, Session: true, Check: (s, r, _) =>
            {
                // "b" is the only member because it named "a" as its recommender one step earlier.
                // The session id and e-mail address must be null, since this record describes
                // another player to the caller.
                var member = Assert.Single(r.Organisation!);
                Assert.Equal((s.UserIdOf("b"), s.UserIdOf("a")), (member.userId, member.recommendedUserId));
                Assert.Null(member.sessionId);
                Assert.Null(member.Email);
            }),
        new("password change refused", "a2", "UpdatePassword", _ => [("password", "new password 1"), ("passwordConfirm", "new password 2")],
            Status.Fail, UIAction.DoNotChangeDisplay, Session: true),
        new("password change", "a2", "UpdatePassword", _ => [("password", "new password 1"), ("passwordConfirm", "new password 1")],
            Status.Success, UIAction.EnterAccountDisplay, Session: true),

        // The password change ended the registration session of "a".
        new("ended session", "a", "GetUserData", None, Status.Fail, UIAction.EnterLoginDisplay, Session: false),
        new("without a session", "anon", "GetUserData", None, Status.Fail, UIAction.EnterLoginDisplay, Session: false),

        new("buy a hangar", "b", "CreateStructure", _ => [("structureID", "1"), ("userHangarID", "0")],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (_, r, now) =>
            {
                var hangar = Assert.Single(r.UserData!.Hangars!);
                // The hangar costs 50 of the starting 100 diamonds. Its purchase also sets the
                // premium period, checked below as 30 days from the game clock.
                Assert.Equal((1, 2, "D", 50d), (hangar.Level, hangar.Slots, hangar.UnitTypes, r.UserData.Diamonds));
                Assert.Equal(now, hangar.CreatedAt);
                Assert.Equal(now.AddDays(30), r.UserData.PremiumUntil);
            }),
        new("buy a drone into the hangar", "b", "CreateStructure", s => [("structureID", "101"), ("userHangarID", Scenario.Text(s.HangarId))],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (_, r, now) =>
            {
                var drone = OnlyDrone(r);
                // The drone costs 20, taking the balance from 50 to 30. The clock has not moved
                // since the purchase, so nothing is collected yet.
                Assert.Equal(("drone-scout", 10, 0f, 0, 30d), (drone.SpriteName, drone.MiningSpeed, drone.Collect, drone.autoMining, r.UserData!.Diamonds));
                Assert.Equal(now, drone.CollectedAt);
            }),
        new("collect after the interval", "b", "CollectDiamonds", s => [("userUnitId", Scenario.Text(s.DroneId))],
            Status.Success, UIAction.DoNotChangeDisplay, Session: true, Before: s => s.Time.Advance(TimeSpan.FromMinutes(10)), Check: (_, r, now) =>
            {
                // Before moves the clock ten minutes ahead, the only time it moves in the
                // scenario. Starting from 30 diamonds, the range accepts a yield of 1 to 3;
                // collecting also empties the drone and restarts its interval at the new time.
                Assert.InRange(r.UserData!.Diamonds, 31, 33);
                Assert.Equal(0f, OnlyDrone(r).Collect);
                Assert.Equal(now, OnlyDrone(r).CollectedAt);
            }),
        new("buy auto-mining", "b", "BuyAutoMining", s => [("unitId", Scenario.Text(s.DroneId))],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (s, r, _) =>
            {
                Assert.Equal(1, OnlyDrone(r).autoMining);
                // The yield is not fixed, so the expected balance is taken from the earlier reply,
                // less the price of 10: 32 would become 22. The comparison rounds to three
                // decimals because the balance can be fractional.
                Assert.Equal(s.ReplyOf("collect after the interval").UserData!.Diamonds - 10, r.UserData!.Diamonds, 3);
            }),
        new("remove the drone", "b", "RemoveUnit", s => [("unitId", Scenario.Text(s.DroneId))],
            Status.Success, UIAction.EnterHangarsDisplay, Session: true, Check: (_, r, _) => Assert.Empty(Assert.Single(r.UserData!.Hangars!).Drones!)),
        new("make a transfer code", "b", "GenerateSafeCode", _ => [("amount", "12.5")],
            Status.Success, UIAction.EnterCodePopup, Session: true, Check: (_, r, now) =>
            {
                var code = Assert.IsType<CodeData>(r.CodeData);
                // Six characters from an alphabet without I, L, O, 0 and 1, which are easily
                // confused when a code is read out or typed.
                Assert.Matches("^[ABCDEFGHJKMNPQRSTUVWXYZ23456789]{6}$", code.Code);
                Assert.Equal((12.5f, now), (code.Amount, code.CreatedAt));
            }),
        new("confirm the code", "a2", "ConfirmSafeCode", s => [("code", s.Code), ("flag", "CONFIRM")],
            Status.Success, UIAction.EnterCashoutCodePopup, Session: true, Check: (s, r, _) =>
            {
                // CONFIRM only presents the offer; the next step sends the same code with CASHOUT
                // to take it. As this reply has no CodeData, Scenario keeps the code it learned
                // from "b".
                var offer = Assert.IsType<CashOutModel>(r.CashOutModel);
                Assert.Equal((12.5f, s.UserIdOf("b")), (offer.Amount, offer.FromUserId));
                Assert.Null(r.CodeData);
            }),
        new("cash out", "a2", "ConfirmSafeCode", s => [("code", s.Code), ("flag", "CASHOUT")],
            Status.Success, UIAction.EnterSafeDisplay, Session: true, Check: (s, r, _) =>
            {
                Assert.Null(r.CashOutModel);
                // The 100 diamonds from registration plus the 12.5 transferred, so no step in
                // between may change this account's balance.
                Assert.Equal(112.5, r.UserData!.Diamonds);
                AssertTransfer(s, r, "cash out");
            }),
        new("giver after the transfer", "b", "GetUserData", None, Status.Success, UIAction.DoNotChangeDisplay, Session: true, Check: (s, r, _) =>
            {
                Assert.Null(r.CodeData);
                // Measured from the last reply "b" received before making the code, apart from
                // that of the code itself. The clock stands still in between, so the transfer is
                // the only difference.
                Assert.Equal(s.ReplyOf("remove the drone").UserData!.Diamonds - 12.5, r.UserData!.Diamonds, 3);
                AssertTransfer(s, r, "cash out");
            }),
        new("recover password", "anon", "RecoverPassword", _ => [("email", EmailA)],
            Status.Success, UIAction.EnterLoginDisplay, Session: false),
    ];

    private static Drone OnlyDrone(RequestResult r) => Assert.Single(Assert.Single(r.UserData!.Hangars!).Drones!);

    /// <summary>
    /// Checked for both sides of the transfer: giver and receiver must each see exactly one record,
    /// with the same direction and amount. The time expected is the game clock at the step named by
    /// madeAt, not at the step being checked.
    /// </summary>
    private static void AssertTransfer(Scenario s, RequestResult r, string madeAt)
    {
        var transaction = Assert.Single(r.ValutData!);
        Assert.Equal((s.UserIdOf("b"), s.UserIdOf("a"), 12.5f), (transaction.fromUserId, transaction.toUserId, transaction.Amount));
        Assert.Equal(s.Replies[madeAt].Now, transaction.CreatedAt);
    }
}
