using System.Globalization;
using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Toolkit;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Valut;

/// <summary>One row of the vault's list: the signed amount, the other player's number and the direction's arrow.</summary>
public sealed class TransactionComponent : Component
{
    public const string SendArrow = "sprite/valut/icon_arrow_send";
    public const string ReceiveArrow = "sprite/valut/icon_arrow_receive";
    public static readonly Color32 SentColour = new(0, 255, 0);
    public static readonly Color32 ReceivedColour = new(255, 235, 4);

    [SceneRef] private Text _amount = null!;
    [SceneRef] private Text _userID = null!;
    [SceneRef] private Image _typeImage = null!;
    [Resolved] private SpriteManager _sprites = null!;

    /// <summary>The height of a row in the list.</summary>
    public const int RowHeight = 150;

    /// <summary>The transaction the row shows.</summary>
    public TransactionData? Transaction { get; private set; }

    /// <summary>Fills the row for the player <paramref name="userID"/>; a transfer to oneself counts as sent.</summary>
    public void SetData(TransactionData transaction, int userID)
    {
        Transaction = transaction;
        var sent = transaction.fromUserId == userID;
        var amount = transaction.Amount.ToString("G7", CultureInfo.CurrentCulture);
        _amount.Color = sent ? SentColour : ReceivedColour;
        _amount.Value = string.Format(CultureInfo.CurrentCulture, sent ? "- {0}" : "+ {0}", amount);
        _typeImage.Picture = _sprites.Load(sent ? SendArrow : ReceiveArrow);
        SetUserID(sent ? transaction.toUserId : transaction.fromUserId);
    }

    public void SetUserID(int userID) => _userID.Value = string.Format(CultureInfo.CurrentCulture, "{0}:", userID);
}
