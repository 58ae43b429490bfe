using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Core;

/// <summary>
/// An integer amount the player owns (the coins) that tells listeners about every change. With
/// <see cref="autoSaveAndLoad"/> the amount keeps itself in the preference store under <see cref="saveName"/>.
/// The amount saturates: it stops at the largest (and smallest) 32-bit value instead of wrapping around.
/// </summary>
public sealed class IntValueResource : Behaviour
{
    // ---- settings ----
    /// <summary>Raised on every change with (change, new value); the change is negative for spending.</summary>
    public GameEvent<int, int> onResourceChanged = new();
    /// <summary>Raised after the change event on every addition, with (amount, new value).</summary>
    public GameEvent<int, int> onResourceAdded = new();
    /// <summary>Raised before the change event on every successful spending, with (amount spent, new value).</summary>
    public GameEvent<int, int> onResourceUsed = new();
    /// <summary>The amount used when the preference store holds none (auto save and load only).</summary>
    public int initialValue;
    public bool autoSaveAndLoad;
    public string saveName = "IntValueResource";

    // ---- state ----
    int mValue;
    int mPreviousValue;

    public int Value => mValue;
    public int PreviousValue => mPreviousValue;

    public GameEvent<int, int> OnResourceChanged => onResourceChanged;
    public GameEvent<int, int> OnResourceAdded => onResourceAdded;
    public GameEvent<int, int> OnResourceUsed => onResourceUsed;

    protected override void OnCreated()
    {
        if (!autoSaveAndLoad) return;
        mValue = LoadStored();
        mPreviousValue = mValue;
    }

    // ---- operations ----

    /// <summary>
    /// Adds a signed amount, stopping at the largest or smallest value; the listeners hear the change that was made.
    /// A change of 0 (an amount of 0, or an addition to a full amount) does nothing at all.
    /// </summary>
    public void AddResource(int amount)
    {
        int value = Saturated((long)mValue + amount);
        amount = value - mValue;
        if (amount == 0) return;
        mPreviousValue = mValue;
        mValue = value;
        Save();
        onResourceChanged.Invoke(amount, mValue);
        onResourceAdded.Invoke(amount, mValue);
    }

    /// <summary>
    /// Spends the amount when at least that much is there; <paramref name="runIfEnoughMoney"/> runs on success before
    /// anyone hears of the new amount. False (and nothing changes) when there is not enough.
    /// </summary>
    public bool UseResource(int amount, Action? runIfEnoughMoney = null)
    {
        if (mValue < amount) return false;
        mPreviousValue = mValue;
        mValue = Saturated((long)mValue - amount);
        Save();
        runIfEnoughMoney?.Invoke();
        onResourceUsed.Invoke(amount, mValue);
        onResourceChanged.Invoke(-amount, mValue);
        return true;
    }

    // ---- helpers ----

    static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    void Save()
    {
        if (!autoSaveAndLoad) return;
        Store(mValue);
    }

    int LoadStored()
    {
        PreferenceStore? store = Preferences;
        return store is not null && store.KindOf(saveName) == PreferenceKind.Integer ? store.GetInt(saveName) : initialValue;
    }

    // Written and flushed at once, so a change survives a crash right after it.
    void Store(int value)
    {
        PreferenceStore? store = Preferences;
        if (store is null) return;
        store.SetInt(saveName, value);
        store.Save();
    }

    PreferenceStore? Preferences => Scene is { } scene ? GameServices.Of(scene).Preferences : null;
}
