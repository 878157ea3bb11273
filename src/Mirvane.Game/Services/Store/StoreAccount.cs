using System.Text.Json;
using Mirvane.Engine;
using Mirvane.Engine.Platform;

namespace Mirvane.Game.Services.Store;

/// <summary>Where a transaction of the store's account stands.</summary>
internal enum TransactionState
{
    /// <summary>Waiting for approval; settled at <see cref="AccountTransaction.DueUtc"/>.</summary>
    Pending,
    /// <summary>Paid, not yet delivered by the game: handed over again at every start.</summary>
    Paid,
    /// <summary>Paid and delivered (a consumable is used up; a non-consumable stays owned).</summary>
    Finished,
    /// <summary>A pending purchase that the store refused in the end.</summary>
    Failed,
}

internal sealed record AccountTransaction(string Id, string ProductId, ProductKind Kind, TransactionState State, DateTime DueUtc, string Reason = "");

/// <summary>
/// The local store's side of the player's account, as a real store keeps it on its servers: every
/// transaction and its state, in "account.json" in a folder apart from the game's data folder, so
/// owned non-consumables survive a fresh data folder. Each change is written whole (a crash leaves
/// the old file or the new one). A damaged file is moved aside, logged, and the account starts empty.
/// </summary>
internal sealed class StoreAccount
{
    public const string FileName = "account.json";

    readonly List<AccountTransaction> transactions = new();

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    public IReadOnlyList<AccountTransaction> Transactions => transactions;

    StoreAccount(string folder) => Folder = folder;

    /// <summary>The store folder to use: the option, else the environment variable, else "MirvaneStore" in the user's data home.</summary>
    public static string DefaultFolder(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var fromEnv = Environment.GetEnvironmentVariable(StoreOptions.FolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "MirvaneStore");
    }

    public static StoreAccount Open(string folder)
    {
        var account = new StoreAccount(folder);
        account.Load();
        return account;
    }

    public AccountTransaction? Find(string id)
    {
        foreach (var t in transactions)
            if (t.Id == id) return t;
        return null;
    }

    /// <summary>Adds or replaces a transaction and writes the account; false (logged) when the file could not be written.</summary>
    public bool Put(AccountTransaction t)
    {
        int i = transactions.FindIndex(x => x.Id == t.Id);
        var before = i >= 0 ? transactions[i] : null;
        if (i >= 0) transactions[i] = t;
        else transactions.Add(t);
        if (Save()) return true;
        if (before != null) transactions[i] = before;
        else transactions.RemoveAt(transactions.Count - 1);
        return false;
    }

    /// <summary>The account owns this non-consumable.</summary>
    public bool Owns(string productId)
        => transactions.Any(t => t.ProductId == productId && t.Kind == ProductKind.NonConsumable && t.State is TransactionState.Paid or TransactionState.Finished);

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("transactions", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no transactions list");
            foreach (var e in list.EnumerateArray()) transactions.Add(Read(e));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            transactions.Clear();
            string aside = FilePath + ".damaged";
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { aside = "(left in place)"; }
            Log.Error($"[Store] the account file {FilePath} is damaged ({e.Message}); moved aside to {aside}, the account starts empty");
        }
    }

    static AccountTransaction Read(JsonElement e)
    {
        string id = e.GetProperty("id").GetString() ?? throw new FormatException("a transaction without an id");
        string product = e.GetProperty("product").GetString() ?? throw new FormatException("a transaction without a product");
        var kind = Enum.Parse<ProductKind>(e.GetProperty("kind").GetString() ?? "");
        var state = Enum.Parse<TransactionState>(e.GetProperty("state").GetString() ?? "");
        var due = new DateTime(e.GetProperty("due").GetInt64(), DateTimeKind.Utc);
        string reason = e.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";
        return new AccountTransaction(id, product, kind, state, due, reason);
    }

    bool Save()
    {
        try
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("transactions");
                foreach (var t in transactions)
                {
                    w.WriteStartObject();
                    w.WriteString("id", t.Id);
                    w.WriteString("product", t.ProductId);
                    w.WriteString("kind", t.Kind.ToString());
                    w.WriteString("state", t.State.ToString());
                    w.WriteNumber("due", t.DueUtc.Ticks);
                    if (t.Reason.Length > 0) w.WriteString("reason", t.Reason);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            AtomicFile.Write(FilePath, stream.ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Store] cannot write the account file {FilePath}: {e.Message}");
            return false;
        }
    }
}
