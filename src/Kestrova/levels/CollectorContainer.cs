using System.Collections;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Levels;

/// <summary>
/// A coin counter: a row of slots (one per coin of the level), the stack of free slots handed out left to right, the
/// list of what was collected into it, and the animated blend-in of coin icons with rising sounds.
/// </summary>
public sealed class CollectorContainer : Behaviour, ICoinCounter
{
    public CollectorContainerItem? prefab;
    public AudioClip[]? orderedCoinBlendinSound;
    public float soundPitchStep = 0.25f;
    public List<CollectorContainerItem> items = new();

    [NotSetting] public Stack<CollectorContainerItem> avaliableItems = new();
    [NotSetting] public List<Collectable> collectablesCollected = new();

    int mVisibleRoutesCount;

    /// <summary>How many leading slots show their coin icon.</summary>
    public int CollectedRoutes => mVisibleRoutesCount;
    public int RouteCount => items.Count;

    protected override void OnCreated() => FillItemsFromChildren();

    /// <summary>Makes exactly <paramref name="count"/> slots: surplus ones are destroyed, missing ones made from the template.</summary>
    public void SetItemCount(int count)
    {
        if (count < 0) count = 0;
        FillItemsFromChildren();
        avaliableItems.Clear();
        for (int i = items.Count - 1; i >= count; i--)
        {
            CollectorContainerItem surplus = items[i];
            items.RemoveAt(i);
            if (surplus != null) Destroy(surplus.GameObject);
        }
        while (items.Count < count && prefab != null)
        {
            items.Add(Instantiate(prefab, Transform));
        }
        for (int i = items.Count - 1; i >= 0; i--) avaliableItems.Push(items[i]);
    }

    public void ClearList() => collectablesCollected.Clear();

    /// <summary>Destroys everything collected into this counter, newest first, and forgets it.</summary>
    public void Clear()
    {
        for (int i = collectablesCollected.Count - 1; i >= 0; i--)
        {
            if (collectablesCollected[i] != null) Destroy(collectablesCollected[i].GameObject);
        }
        collectablesCollected.Clear();
    }

    public void RegisterCollectable(Collectable collectable)
    {
        collectablesCollected.Add(collectable);
        if (Game.Instance.IsAlive()) Game.Instance.SetCurrentScore(collectablesCollected.Count);
    }

    /// <summary>The next free slot (slot 0 first), or null when every slot is taken.</summary>
    public CollectorContainerItem? GetNextContainerItem() => avaliableItems.Count > 0 ? avaliableItems.Pop() : null;

    public CollectorContainerItem GetCollectorContainerItem(int index) => items[index];

    public void HideAllCoins()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i] != null && items[i].coin != null) items[i].coin!.Hide(false);
        }
        mVisibleRoutesCount = 0;
    }

    public void BlendInCoins(int count, bool animated) => StartRoutine(BlendInCoinsRoutine(count, animated));

    /// <summary>Shows exactly the first <paramref name="count"/> coin icons, one after another with rising sounds when animated.</summary>
    public IEnumerator BlendInCoinsRoutine(int count, bool animated)
    {
        int soundIndex = 0;
        if (mVisibleRoutesCount < count)
        {
            for (int i = mVisibleRoutesCount; i < count && i < items.Count; i++)
            {
                var icon = items[i] != null ? items[i].coin : null;
                if (icon == null) continue;
                if (!animated)
                {
                    icon!.Show(false);
                    continue;
                }
                if (orderedCoinBlendinSound is { Length: > 0 })
                {
                    int last = orderedCoinBlendinSound.Length - 1;
                    if (soundIndex <= last) AudioPoolHelper.Play(orderedCoinBlendinSound[soundIndex], 1f, 1f);
                    else AudioPoolHelper.Play(orderedCoinBlendinSound[last], 1f, 1f + soundPitchStep * soundIndex);
                }
                soundIndex++;
                yield return icon!.Show(null, true);
            }
            mVisibleRoutesCount = count;
            yield break;
        }

        if (count >= items.Count) yield break;
        for (int i = Math.Min(mVisibleRoutesCount, items.Count) - 1; i >= count; i--)
        {
            var icon = items[i] != null ? items[i].coin : null;
            if (icon == null) continue;
            if (animated) yield return icon!.Hide(null, true);
            else icon!.Hide(false);
        }
        mVisibleRoutesCount = count;
    }

    void FillItemsFromChildren()
    {
        if (items.Count > 0) return;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            CollectorContainerItem? item = child.GetComponent<CollectorContainerItem>();
            if (item != null) items.Add(item);
        }
    }
}
