using System.Globalization;
using System.Text;
using Kestrova.Engine;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>
/// The player's progress as one encrypted record under "SavedProgress" in the preference store: save time, bought
/// items, coins, unlock count, levels played and prestige count, separated by ";". The password is the game's
/// <see cref="Game.crypt"/> with the salt <see cref="Game.salt"/>, never logged. A stored record that cannot be used is kept aside under
/// <see cref="SetAsideKey"/> before anything can write over it.
/// </summary>
public sealed class ProgressStore : IProgressStore
{
    public const string Key = "SavedProgress";
    public const string SetAsideKey = "SavedProgress.unreadable";

    // The prestige count read from the record, written back while the scene has no prestige counter to hold it.
    int mLoadedPrestiges;

    /// <summary>What the last <see cref="Load"/> found.</summary>
    public LoadResult LastLoad { get; private set; }

    /// <summary>The preference key the last <see cref="Load"/> kept an unusable record under, or null.</summary>
    public string? SetAsideUnder { get; private set; }

    public enum LoadResult { NotLoaded, NoMainMenu, FirstStart, Applied, PartlyApplied, Unreadable, NegativeCoins }

    // ---- saving ----

    public void Save(Game game)
    {
        PreferenceStore? store = StoreOf(game);
        if (store is null) return;
        store.SetString(Key, Encryption.EncryptString(BuildRecord(game, DateTime.Now.Ticks, mLoadedPrestiges), game.crypt, game.salt));
        store.Save(); // atomic; a win survives a crash right after it
    }

    /// <summary>The clear record text for a save time in ticks.</summary>
    /// <param name="prestigesWithoutCounter">The prestige count written when the scene has no prestige counter.</param>
    public static string BuildRecord(Game game, long saveTicks, int prestigesWithoutCounter = 0)
    {
        var text = new StringBuilder(64);
        text.Append(saveTicks.ToString(CultureInfo.InvariantCulture)).Append(';');
        UniqueIDGenerator? ids = UniqueIDGenerator.Instance;
        UniqueIDItem[] items = ids.IsAlive() ? ids.GetAllItemsArray() : [];
        CommonFunction.Shuffle(items, -1);
        int written = 0;
        foreach (UniqueIDItem item in items)
        {
            int count = item.GetComponent<IUseable>()?.BuyCount ?? 0;
            if (count < 1) continue;
            text.Append(item.ID).Append(',').Append(count.ToString(CultureInfo.InvariantCulture)).Append('|');
            written++;
        }
        if (written == 0) text.Append(';');
        text.Length -= 1;
        int coins = game.coins.IsAlive() ? game.coins.Value : 0;
        int unlock = game.mainMenu?.UnlockCount ?? 1;
        int prestiges = game.PrestigeCounter?.PrestigeCount ?? prestigesWithoutCounter;
        text.Append(';').Append(coins.ToString(CultureInfo.InvariantCulture))
            .Append(';').Append(unlock.ToString(CultureInfo.InvariantCulture))
            .Append(';').Append(game.LevelsPlayed.ToString(CultureInfo.InvariantCulture))
            .Append(';').Append(prestiges.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    // ---- loading ----

    public void Load(Game game)
    {
        IMainMenu? menu = game.mainMenu;
        if (menu is null || (menu is Kestrova.Engine.Scenes.EngineObject o && !o))
        {
            LastLoad = LoadResult.NoMainMenu;
            return;
        }
        PreferenceStore? store = StoreOf(game);
        string stored = store is not null && store.KindOf(Key) == PreferenceKind.Text ? store.GetString(Key) : "";
        string text = "";
        if (stored.Length > 0)
        {
            try { text = Encryption.DecryptString(stored, game.crypt, game.salt); }
            catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                SetAside(store!, stored, "it does not decrypt with this build's password or is damaged");
                LastLoad = LoadResult.Unreadable;
                game.OnFirstGameStart();
                return;
            }
        }
        if (text.Length == 0)
        {
            LastLoad = LoadResult.FirstStart;
            game.OnFirstGameStart();
            return;
        }
        if (!EveryFieldReads(text))
        {
            // Nothing of a record that is only partly valid is applied: the next save would make the part the whole.
            SetAside(store!, stored, "it is not a complete progress record");
            LastLoad = LoadResult.Unreadable;
            game.OnFirstGameStart();
            return;
        }
        if (Apply(game, text, out bool negativeCoins))
        {
            LastLoad = LoadResult.Applied;
            if (negativeCoins)
            {
                // No play makes a negative count: the record was changed or damaged. It loads with no coins and is kept.
                SetAside(store!, stored, "its coin count is negative; the game goes on with 0 coins");
                LastLoad = LoadResult.NegativeCoins;
            }
        }
        else
        {
            // A guard only: a record whose every field reads applies whole. The record is kept, the player gets the menu.
            SetAside(store!, stored, "it is not a complete progress record");
            LastLoad = LoadResult.PartlyApplied;
            game.OnSettingsLoaded();
        }
    }

    // Applies the record's fields in order; false (stopping at the fault) when a field is missing or not a number.
    bool Apply(Game game, string text, out bool negativeCoins)
    {
        negativeCoins = false;
        IMainMenu menu = game.mainMenu!;
        string[] pieces = text.Split(';');
        if (pieces.Length < 2) return false;
        if (!long.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks)) return false;
        string itemsText = pieces[1];
        int coinsToAdd = 0;
        if (pieces.Length >= 4)
        {
            if (!TryInt(pieces[2], out coinsToAdd) || !TryInt(pieces[3], out int unlock)) return false;
            if (coinsToAdd < 0)
            {
                negativeCoins = true;
                coinsToAdd = 0;
            }
            menu.SetUnlocked(unlock);
        }
        if (pieces.Length >= 6)
        {
            if (!TryInt(pieces[4], out int played) || !TryInt(pieces[5], out int prestiges)) return false;
            mLoadedPrestiges = prestiges;
            game.SetLevelsAndPrestige(played, prestiges);
        }
        else game.SetLevelsAndPrestige(menu.UnlockCount, 0);
        if (ticks <= 0) return false;

        var byId = new Dictionary<string, UniqueIDItem>(StringComparer.Ordinal);
        UniqueIDGenerator? registry = UniqueIDGenerator.Instance;
        foreach (UniqueIDItem item in registry.IsAlive() ? registry.GetAllItemsArray() : []) byId.TryAdd(item.ID, item);
        foreach (string piece in itemsText.Split('|'))
        {
            string[] parts = piece.Split(',');
            if (parts.Length != 2 || !byId.TryGetValue(parts[0], out UniqueIDItem? item)) continue;
            if (!TryInt(parts[1], out int count)) return false;
            item.GetComponent<IUseable>()?.SetBuyCount(count);
        }
        if (game.coins.IsAlive()) game.coins.AddResource(coinsToAdd);
        game.StartRoutine(game.AnimateCoinAndPrestigeResourcesRoutine());
        game.OnSettingsLoaded();
        return true;
    }

    /// <summary>
    /// True when the record's every field reads: a save time above 0, the item list (entries "id,count" with a number
    /// as count; other entries are skipped), and the counts present all numbers.
    /// </summary>
    public static bool EveryFieldReads(string text)
    {
        string[] pieces = text.Split(';');
        if (pieces.Length < 2) return false;
        if (!long.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks) || ticks <= 0) return false;
        foreach (string piece in pieces[1].Split('|'))
        {
            string[] parts = piece.Split(',');
            if (parts.Length == 2 && !TryInt(parts[1], out _)) return false;
        }
        for (int i = 2; i < pieces.Length && i < 6; i++)
        {
            if (!TryInt(pieces[i], out _)) return false;
        }
        return true;
    }

    static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // The record stays readable for a later build (or by hand) and is never written over by the next save.
    void SetAside(PreferenceStore store, string stored, string reason)
    {
        string key = SetAsideKey;
        string existing = store.GetString(key);
        if (existing.Length > 0 && existing != stored)
            key = SetAsideKey + "." + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        store.SetString(key, stored);
        store.Save();
        SetAsideUnder = key;
        Log.Warning($"The stored progress could not be used ({reason}); it is kept under '{key}'.");
    }

    static PreferenceStore? StoreOf(Game game) => game.Scene is { } scene ? GameServices.Of(scene).Preferences : null;
}
