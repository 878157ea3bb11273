using System.Globalization;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>Where the game's copy of a store transaction stands.</summary>
internal enum ReceiptState
{
    /// <summary>No receipt of that transaction.</summary>
    None,
    /// <summary>Kept, not credited yet (the game stopped before the credit: finished at the next start).</summary>
    Kept,
    Credited,
    /// <summary>The stored receipt cannot be read: whether it was credited is unknown, so it credits nothing.</summary>
    Damaged,
}

/// <summary>A receipt as kept: the store's transaction id, its product and the diamonds it credits.</summary>
internal readonly record struct Receipt(string TransactionId, string ProductId, int Diamonds);

// The receipts of store purchases: one text per transaction ("receipt_" + id: product|diamonds|state),
// and the ids not yet credited ("receipts_open"), in the same database as the balance, so a receipt's
// credit and the balance change are one transaction.
internal sealed partial class ProgressStore
{
    public const string ReceiptKeyPrefix = "receipt_", OpenReceiptsKey = "receipts_open";
    const string KeptMark = "kept", CreditedMark = "credited";

    /// <summary>The state of the receipt of <paramref name="transactionId"/>, and the receipt when it can be read.</summary>
    public ReceiptState GetReceipt(string transactionId, out Receipt receipt)
    {
        receipt = default;
        string key = ReceiptKeyPrefix + transactionId;
        if (!Prefs.HasKey(key)) return ReceiptState.None;
        var parts = Prefs.GetString(key, "").Split('|');
        if (parts.Length != 3 || parts[0].Length == 0 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int diamonds)
            || parts[2] is not (KeptMark or CreditedMark))
        {
            Log.Error($"[Store] the receipt of transaction {transactionId} is damaged ('{Prefs.GetString(key, "")}'); it credits nothing");
            return ReceiptState.Damaged;
        }
        receipt = new Receipt(transactionId, parts[0], diamonds);
        return parts[2] == CreditedMark ? ReceiptState.Credited : ReceiptState.Kept;
    }

    /// <summary>Keeps the receipt of a paid transaction, not credited yet, and counts it among the open ones; stored at once.</summary>
    public void KeepReceipt(in Receipt receipt)
    {
        using var tx = BeginBooking();
        Prefs.SetString(ReceiptKeyPrefix + receipt.TransactionId, Text(receipt, KeptMark));
        var open = OpenReceipts().ToList();
        if (!open.Contains(receipt.TransactionId)) open.Add(receipt.TransactionId);
        Prefs.SetString(OpenReceiptsKey, string.Join(',', open));
        tx.Commit();
    }

    /// <summary>Marks the receipt credited and no longer open (inside the wallet's booking of its credit).</summary>
    public void MarkReceiptCredited(in Receipt receipt)
    {
        Prefs.SetString(ReceiptKeyPrefix + receipt.TransactionId, Text(receipt, CreditedMark));
        string done = receipt.TransactionId;
        var open = OpenReceipts().Where(id => id != done).ToArray();
        Prefs.SetString(OpenReceiptsKey, string.Join(',', open));
    }

    /// <summary>The ids of receipts kept and not yet credited; a damaged list is logged and read as empty.</summary>
    public IReadOnlyList<string> OpenReceipts()
    {
        var text = Prefs.GetString(OpenReceiptsKey, "");
        if (text.Length == 0) return Array.Empty<string>();
        var ids = text.Split(',');
        foreach (var id in ids)
            if (id.Length == 0 || id.Any(c => char.IsControl(c) || c == '|' || char.IsWhiteSpace(c)))
            {
                Log.Error($"[Store] the list of receipts to credit is damaged ('{text}'); none is credited from it (the store hands unfinished ones over again)");
                return Array.Empty<string>();
            }
        return ids;
    }

    static string Text(in Receipt r, string mark) => r.ProductId + "|" + r.Diamonds.ToString(CultureInfo.InvariantCulture) + "|" + mark;
}
