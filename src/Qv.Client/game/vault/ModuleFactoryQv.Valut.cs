using Qv.Game.Models;
using Qv.Game.UI;
using Qv.Logging;
using Qv.Toolkit;
using Qv.Toolkit.Widgets;
using Qv.Valut;

namespace Qv.Game;

// The vault's part of the module building: its transaction rows, the open code and the pending cash-out.
public sealed partial class ModuleFactoryQv
{
    public const string ValutPath = "modules/Valut";
    public const string TransactionModule = "TransactionModule";

    private readonly Dictionary<int, TransactionComponent> _safeDataModules = [];

    // The listed transactions in the order of the list, each as the reply that first listed it gave it and for the
    // player of that reply: a row shows a transaction as first drawn, whenever it is made.
    private readonly List<ListedTransaction> _listedTransactions = [];
    private readonly Dictionary<int, int> _transactionIndex = [];
    private readonly List<ListedTransaction> _transactionScratch = [];
    private readonly HashSet<int> _replyTransactions = [];
    private TransactionRowSource? _transactionRowSource;
    private VirtualList? _transactionList;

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

    /// <summary>The rows now made (those in and near the vault's view), by transaction ID.</summary>
    public IReadOnlyDictionary<int, TransactionComponent> GetValutModules() => _safeDataModules;

    /// <summary>How many transactions the list holds, rows made or not.</summary>
    public int ListedTransactionCount => _listedTransactions.Count;

    /// <summary>The vault's list, which makes the rows in view.</summary>
    public VirtualList? TransactionList => Manager is { } manager ? TransactionRows(manager) : null;

    /// <summary>
    /// Brings the vault in line with a reply. Rows are filled once, when their transaction first appears, at the
    /// end of the list whatever their dates; rows no longer listed go. Only the rows in and near the view are made;
    /// the others are made, from the record their transaction first came with, when they scroll in. The code popup
    /// is set up again for an open code, without being shown, and forgotten without one; a cash-out offer is kept
    /// until another replaces it.
    /// </summary>
    public void SetValutModules(TransactionData[] safeData, int userID, CodeData? codeData, CashOutModel? cashOutModel)
    {
        if (Manager is not { } manager)
        {
            return;
        }

        ListTransactions(safeData, userID);
        TransactionRows(manager)?.Refresh();
        manager.GetValutDisplay().ShowEmptyList(_listedTransactions.Count == 0);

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

    // Transactions that stay keep their places and first records; the new ones follow in the reply's order.
    private void ListTransactions(TransactionData[] safeData, int userID)
    {
        _replyTransactions.Clear();
        _replyTransactions.EnsureCapacity(safeData.Length);
        foreach (var transaction in safeData)
        {
            if (transaction is not null)
            {
                _replyTransactions.Add(transaction.ID);
            }
        }

        _transactionScratch.Clear();
        _transactionScratch.EnsureCapacity(safeData.Length);
        foreach (var listed in _listedTransactions)
        {
            if (_replyTransactions.Remove(listed.Data.ID))
            {
                _transactionScratch.Add(listed);
            }
        }

        foreach (var transaction in safeData)
        {
            if (transaction is not null && _replyTransactions.Remove(transaction.ID))
            {
                _transactionScratch.Add(new ListedTransaction(transaction, userID));
            }
        }

        _listedTransactions.Clear();
        _listedTransactions.AddRange(_transactionScratch);
        _transactionScratch.Clear();
        _transactionIndex.Clear();
        _transactionIndex.EnsureCapacity(_listedTransactions.Count);
        for (var i = 0; i < _listedTransactions.Count; i++)
        {
            _transactionIndex[_listedTransactions[i].Data.ID] = i;
        }
    }

    private VirtualList? TransactionRows(UIManager manager)
    {
        if (_transactionList is { IsDestroyed: false })
        {
            return _transactionList;
        }

        _transactionList = manager.GetValutTransactionsLayout().GetComponent<VirtualList>();
        if (_transactionList is null)
        {
            _logger.Error("[ModuleFactoryQv] The vault's layout has no list: no transaction rows are shown.");
            return null;
        }

        _transactionList.Source = _transactionRowSource ??= new TransactionRowSource(this);
        return _transactionList;
    }

    private readonly record struct ListedTransaction(TransactionData Data, int UserID);

    /// <summary>The transactions as the vault's list sees them.</summary>
    private sealed class TransactionRowSource(ModuleFactoryQv factory) : IVirtualListSource
    {
        public int Count => factory._listedTransactions.Count;

        public float HeightOf(int index) => TransactionComponent.RowHeight;

        public int IndexOf(SceneObject item) =>
            Row(item) is { Transaction: { } transaction } row
            && factory._safeDataModules.TryGetValue(transaction.ID, out var mapped) && ReferenceEquals(mapped, row)
            && factory._transactionIndex.TryGetValue(transaction.ID, out var index)
                ? index
                : -1;

        public SceneObject? CreateItem(SceneObject parent) =>
            factory.Create<TransactionComponent>(ValutPath, TransactionModule, parent)?.SceneObject;

        public void BindItem(SceneObject item, int index)
        {
            if (Row(item) is { } row)
            {
                var listed = factory._listedTransactions[index];
                row.SetData(listed.Data, listed.UserID);
                factory._safeDataModules[listed.Data.ID] = row;
            }
        }

        public void ReleaseItem(SceneObject item)
        {
            if (Row(item) is { Transaction: { } transaction } row
                && factory._safeDataModules.TryGetValue(transaction.ID, out var mapped) && ReferenceEquals(mapped, row))
            {
                factory._safeDataModules.Remove(transaction.ID);
            }
        }

        private static TransactionComponent? Row(SceneObject item) => item.GetComponent<TransactionComponent>();
    }
}
