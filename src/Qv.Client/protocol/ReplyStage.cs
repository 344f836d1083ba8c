namespace Qv.Networking;

/// <summary>
/// The stages of one reply that belong to other parts of the client, in the order the exchange runs them. The
/// exchange keeps that order and the checks between the stages; each part registers its own stage with
/// <see cref="ReplyStages"/> when it wakes, so the exchange knows no screen.
/// </summary>
public enum ReplyStage
{
    /// <summary>The countdown clock takes the reply's time, before any card is built against it.</summary>
    Clock,

    /// <summary>The top bar shows the balance and the player's number.</summary>
    TopBar,

    /// <summary>The shop's hangar offers, from the catalogue's hangars.</summary>
    HangarShopModules,

    /// <summary>The player's hangar and unit cards, from the user record's hangars.</summary>
    HangarCards,

    /// <summary>The account display, from the user record.</summary>
    Account,

    /// <summary>The vault's rows, the open code and the cash-out offer.</summary>
    Vault,

    /// <summary>The organisation tree is built anew and its view redrawn.</summary>
    Organisation,

    /// <summary>The display the reply names; for every readable reply, with or without a session.</summary>
    Display,
}
