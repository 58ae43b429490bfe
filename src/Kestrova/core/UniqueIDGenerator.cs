using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>
/// The registry of persistent ids and the parent object of every persistent item. Ids are upper-case hexadecimal
/// numbers ("1" … "9", "A" … "F", "10", …) counted on from <see cref="lastID"/>, which only grows.
/// </summary>
public sealed class UniqueIDGenerator : Behaviour
{
    // ---- settings ----
    /// <summary>The last number handed out; new ids continue from it.</summary>
    public long lastID;

    // ---- state ----
    readonly Dictionary<string, UniqueIDItem> mIDItems = new(StringComparer.Ordinal);
    static UniqueIDGenerator? kInstance;

    public static UniqueIDGenerator? Instance => Singleton.Get(ref kInstance);

    public int CountItems => mIDItems.Count;

    protected override void OnCreated() => Register();

    protected override void OnStart() => Scan();

    // ---- operations ----

    /// <summary>Every persistent item on this object and below it, inactive ones included, in hierarchy order.</summary>
    public UniqueIDItem[] GetAllItemsArray() => GetComponentsInChildren<UniqueIDItem>(includeInactive: true);

    public Dictionary<string, UniqueIDItem> GetAllItems() => mIDItems;

    public bool Contains(string id) => mIDItems.ContainsKey(id);

    /// <summary>True when the item's id is registered to the item itself.</summary>
    public bool IsOriginal(UniqueIDItem item) =>
        mIDItems.TryGetValue(item.ID ?? "", out UniqueIDItem? holder) && ReferenceEquals(holder, item);

    /// <summary>Gives the item the next id and registers it. Numbers whose id another item already holds are skipped.</summary>
    public string SetNewID(UniqueIDItem item)
    {
        string id;
        do
        {
            lastID += 1;
            id = Extensions.ToHEX((ulong)lastID);
        } while (mIDItems.ContainsKey(id));
        item.ID = id;
        mIDItems[id] = item;
        return id;
    }

    /// <summary>Gives the item a new id when its id is empty or registered to another item.</summary>
    public void SetIdentityIfNotAvaliable(UniqueIDItem item)
    {
        if (string.IsNullOrEmpty(item.ID) ||
            (mIDItems.TryGetValue(item.ID, out UniqueIDItem? holder) && !ReferenceEquals(holder, item)))
        {
            SetNewID(item);
        }
    }

    public void ResetItem(UniqueIDItem item) => item.ID = "";

    /// <summary>
    /// Rebuilds the registry: the first holder of an id in hierarchy order keeps it (a later duplicate stays
    /// unregistered, its id unchanged), and items with an empty id receive the next free number.
    /// </summary>
    public void Scan()
    {
        UniqueIDItem[] items = GetAllItemsArray();
        mIDItems.Clear();
        RegisterExisting(items);
        foreach (UniqueIDItem item in items)
        {
            if (string.IsNullOrEmpty(item.ID)) SetNewID(item);
        }
    }

    /// <summary>Rebuilds the registry and gives every item with an empty or duplicate id a new one.</summary>
    public void ScanAndSet()
    {
        UniqueIDItem[] items = GetAllItemsArray();
        mIDItems.Clear();
        RegisterExisting(items);
        foreach (UniqueIDItem item in items)
        {
            if (!IsOriginal(item)) SetNewID(item);
        }
    }

    // ---- helpers ----

    void Register()
    {
        if (!Singleton.IsCurrent(kInstance)) kInstance = this;
    }

    // Known ids are registered before any fresh number is handed out, so a fresh id never takes the id of an item
    // further down the hierarchy.
    void RegisterExisting(UniqueIDItem[] items)
    {
        foreach (UniqueIDItem item in items)
        {
            if (!string.IsNullOrEmpty(item.ID)) mIDItems.TryAdd(item.ID, item);
        }
    }
}
