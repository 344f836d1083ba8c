using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Valut;

namespace Qv.Game;

// The vault's part of the module building: its transaction rows, the open code and the pending cash-out.
public sealed partial class ModuleFactoryQv
{
    public const string ValutPath = "modules/Valut";
    public const string TransactionModule = "TransactionModule";

    private readonly Dictionary<int, TransactionComponent> _safeDataModules = [];
    private readonly HashSet<int> _listedTransactions = [];
    private readonly List<int> _goneTransactions = [];

    // The transactions of the last reply whose rows are still to be made, from _nextRow on, for _rowsUserID.
    private TransactionData[] _pendingRows = [];
    private int _nextRow;
    private int _rowsUserID;
    private long _rowsFrame;

    /// <summary>
    /// How many rows a frame makes at most. A reply listing more leaves the rest to the next frames, in the
    /// reply's order at the end of the list, so that a list of 10⁵ transactions does not hold one frame for a
    /// second; the list's top, which the vault shows first, is there in the reply's own frame.
    /// </summary>
    public int TransactionRowsPerFrame { get; set; } = 128;

    /// <summary>Whether rows of the last reply are still to be made.</summary>
    public bool HasPendingTransactionRows => _nextRow < _pendingRows.Length;

    public ValutDisplay? GetValutDisplayModule() => Manager?.GetValutDisplay();

    /// <summary>
    /// At logout: the player's hangar and unit cards and the vault's rows go, and the open code with them. Rows are
    /// filled once, for the player they were made for, so a row kept for the next player could show a transfer
    /// between the two the wrong way round.
    /// </summary>
    public void ForgetPlayer()
    {
        RefreshHangarComponents([]);
        SetValutModules([], 0, null, null);
    }

    /// <summary>The transaction rows by transaction ID.</summary>
    public IReadOnlyDictionary<int, TransactionComponent> GetValutModules() => _safeDataModules;

    /// <summary>
    /// Brings the vault in line with a reply. Rows are filled once, when their transaction first appears, at the
    /// end of the list whatever their dates; rows no longer listed go. The code popup is set up again for an open
    /// code, without being shown, and forgotten without one; a cash-out offer is kept until another replaces it.
    /// </summary>
    public void SetValutModules(TransactionData[] safeData, int userID, CodeData? codeData, CashOutModel? cashOutModel)
    {
        if (Manager is not { } manager)
        {
            return;
        }

        // Room for the whole list at once: grown row by row, the first large reply would leave a trail of tables.
        _listedTransactions.Clear();
        _listedTransactions.EnsureCapacity(safeData.Length);
        _safeDataModules.EnsureCapacity(safeData.Length);
        foreach (var transaction in safeData)
        {
            _listedTransactions.Add(transaction.ID);
        }

        _goneTransactions.Clear();
        foreach (var id in _safeDataModules.Keys)
        {
            if (!_listedTransactions.Contains(id))
            {
                _goneTransactions.Add(id);
            }
        }

        foreach (var id in _goneTransactions)
        {
            _safeDataModules.Remove(id, out var row);
            row!.SceneObject.Destroy();
        }

        // Rows that the list keeps stay where they are; the new ones follow in the reply's order.
        _pendingRows = safeData;
        _nextRow = 0;
        _rowsFrame = SceneObject.Scene?.FrameCount ?? 0;
        _rowsUserID = userID;
        MakePendingTransactionRows(manager);
        manager.GetValutDisplay().ShowEmptyList(_safeDataModules.Count == 0 && !HasPendingTransactionRows);

        var codePopup = manager.GetValutDisplay().GetCodePopupModule();
        if (codeData is not null)
        {
            codePopup.Setup(codeData);
            manager.TransferAmountText.SceneObject.SetActive(true);
            manager.SetTransferAmountText(codeData.Amount);
        }
        else
        {
            codePopup.ForgetCode();
        }

        if (cashOutModel is not null)
        {
            manager.GetPopup<ValutCodeCashoutPopup>()?.Setup(cashOutModel);
        }
    }

    /// <summary>Makes up to <see cref="TransactionRowsPerFrame"/> rows of the last reply that have none yet.</summary>
    private void MakePendingTransactionRows(UIManager manager)
    {
        var made = 0;
        var layout = manager.GetValutTransactionsLayout();
        while (_nextRow < _pendingRows.Length && made < TransactionRowsPerFrame)
        {
            var transaction = _pendingRows[_nextRow++];
            if (transaction is null || _safeDataModules.ContainsKey(transaction.ID))
            {
                continue;
            }

            made++;
            if (Create<TransactionComponent>(ValutPath, TransactionModule, layout) is { } row)
            {
                row.SetData(transaction, _rowsUserID);
                _safeDataModules[transaction.ID] = row;
            }
        }

        if (!HasPendingTransactionRows)
        {
            _pendingRows = [];
            _nextRow = 0;
        }
    }

    // Called by the factory's frame step.
    private void MakePendingTransactionRowsOfEarlierFrame()
    {
        // The frame of the reply has made its share already.
        if (HasPendingTransactionRows && Scene.FrameCount != _rowsFrame && Manager is { } manager)
        {
            MakePendingTransactionRows(manager);
        }
    }
}
