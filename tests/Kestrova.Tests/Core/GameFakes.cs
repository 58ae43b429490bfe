/*
 * Replaces the game controller's collaborators with fakes that record calls and let a test choose
 * the answers. Several of them write text entries into a CallLog, which can be shared so that the
 * order of calls across objects is visible; others keep typed lists, counters or delegates. The
 * doll and launcher fakes work as a pair: the launcher hands out queued dolls, and a doll notes
 * when its flight began and where it ended.
 */
using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Core;

// Small stand-ins for the collaborators of the game controller; each records what it was asked.

sealed class CallLog
{
    public readonly List<string> Calls = new();
    public void Add(string call) => Calls.Add(call);
}

sealed class FakeMainMenu : Behaviour, IMainMenu
{
    /// <summary>
    /// Not readonly, so a rig can point several fakes at one log.
    /// </summary>
    public CallLog Log = new();
    public bool Visible = true;
    public int LevelCount = 1;
    public FakeNumberAnimator? Coins;
    public FakeNumberAnimator? Prestiges;

    public bool IsVisible => Visible;
    public void Show(bool nextLevel) { Visible = true; Log.Add($"menu.Show({nextLevel})"); }
    public void Hide() { Visible = false; Log.Add("menu.Hide"); }
    /// <summary>
    /// The answer follows LevelCount, so a test can set it to 0 to act as a game without levels.
    /// </summary>
    public bool LoadFirstLevel() { Log.Add("menu.LoadFirstLevel"); return LevelCount > 0; }
    public void SetUnlocked(int unlockCount) => Log.Add($"menu.SetUnlocked({unlockCount})");
    public void LoadNextLevel() => Log.Add("menu.LoadNextLevel");
    public int UnlockCount => 1;
    public void SetLevelSuccess(int levelIndex, int coinsCollected) => Log.Add($"menu.SetLevelSuccess({levelIndex}, {coinsCollected})");
    public void ApplyNewColorTheme(int index) => Log.Add($"menu.Theme({index})");
    /// <summary>
    /// As an iterator, this logs when the routine is first advanced, not when the method is called.
    /// An entry therefore proves that the routine was run.
    /// </summary>
    public IEnumerator ScrollToTheTopRoutine() { Log.Add("menu.ScrollToTop"); yield break; }
    public IEnumerator AnimateCoinsRoutine() { Log.Add("menu.AnimateCoins"); yield break; }
    public IEnumerator AnimateCoinsRoutineDelayed() { Log.Add("menu.AnimateCoinsDelayed"); yield break; }
    public INumberFieldAnimator? CoinDisplay => Coins;
    public INumberFieldAnimator? PrestigeDisplay => Prestiges;
}

sealed class FakeNumberAnimator : Behaviour, INumberFieldAnimator
{
    public readonly List<(float Old, float New, bool Silent)> Counts = new();

    /// <summary>
    /// The count is recorded on the first advance, then the routine waits half a second. That wait
    /// lets a test see whether a caller holds back its next step until this one ends.
    /// </summary>
    public IEnumerator Animate(float oldValue, float newValue, bool silent)
    {
        Counts.Add((oldValue, newValue, silent));
        yield return Wait.Seconds(0.5f);
    }
}

sealed class FakeNavigation : Behaviour, IBackNavigation
{
    public readonly Stack<Action> Actions = new();
    public void AddBackAction(Action action) => Actions.Push(action);

    /// <summary>
    /// The action is popped before it runs, so the stack no longer holds it while it executes. An
    /// action that also calls RemoveLastGoBackAction would drop the entry below it.
    /// </summary>
    public bool GoBack()
    {
        if (Actions.Count == 0) return false;
        Actions.Pop()();
        return true;
    }

    /// <summary>
    /// An empty stack is accepted and left as it is.
    /// </summary>
    public void RemoveLastGoBackAction()
    {
        if (Actions.Count > 0) Actions.Pop();
    }
}

sealed class FakeDialogBox : Behaviour, IDialogBox
{
    public CallLog Log = new();
    public bool Open;
    public Action? Yes;
    public Action? No;
    public string Description = "";

    public bool IsActive => Open;
    public void SetColor(Color color) => Log.Add($"dialog.SetColor({color.ToHex()})");
    public void SetIcon(Sprite? sprite) => Log.Add("dialog.SetIcon");

    /// <summary>
    /// Keeps both delegates for the test to invoke as if a button had been pressed. Invoking them
    /// does not close the box; Open changes through HideDialogBox or by hand. The log notes just
    /// whether a no action was given, as a delegate has no useful text.
    /// </summary>
    public void ShowDialogBox(string dialogText, string descriptionText, string yesButtonText, string noButtonText, bool pause,
                              Action? onYesAction, Action? onNoAction)
    {
        Open = true;
        Yes = onYesAction;
        No = onNoAction;
        Description = descriptionText;
        Log.Add($"dialog.Show({dialogText}|{descriptionText}|{yesButtonText}|{noButtonText}|{pause}|no:{onNoAction is not null})");
    }

    public void HideDialogBox() { Open = false; Log.Add("dialog.Hide"); }
}

sealed class FakeShowHide : Behaviour, IShowHide
{
    public CallLog Log = new();
    public void Show() => Log.Add("top.Show");
    public void Hide() => Log.Add("top.Hide");
}

sealed class FakeRagdollMenu : Behaviour, IRagdollMenu
{
    public CallLog Log = new();
    public Action? BackButton;
    public void Show(Action goBackAction) { BackButton = goBackAction; Log.Add("ragdolls.Show"); }
    public void Hide() => Log.Add("ragdolls.Hide");
    public void OnSettingsLoaded() => Log.Add("ragdolls.OnSettingsLoaded");
}

sealed class FakeAdverts : Behaviour, IAdvertManager
{
    public CallLog Log = new();
    public void ShowBanner() => Log.Add("ads.ShowBanner");
    public void HideBanner() => Log.Add("ads.HideBanner");
    public void ShowInterstitial() => Log.Add("ads.ShowInterstitial");
}

sealed class FakeUseable : Behaviour, IUseable
{
    public readonly List<int> Told = new();
    public void AvaliableCoins(int coins) => Told.Add(coins);
}

sealed class FakePrestige : Behaviour, IPrestigeCounter
{
    public int Count;
    public int PrestigeCount => Count;
    public void SetPrestigeCount(int prestiges) => Count = prestiges;
    public void AddPrestige() => Count++;
    /// <summary>
    /// Grows with the count: 50 at zero prestiges, 110 at one, 170 at two. A test can thus tell
    /// whether the reward was read before or after the count went up.
    /// </summary>
    public int GetPrestigeCoinReward() => 50 + 60 * Count;
}

sealed class FakeProgressStore : IProgressStore
{
    public readonly List<int> SavedCoins = new();
    public int Loads;
    /// <summary>
    /// Records the coin value at the moment of saving, or -1 when the game has no coin resource.
    /// </summary>
    public void Save(Game game) => SavedCoins.Add(game.coins != null ? game.coins.Value : -1);
    public void Load(Game game) => Loads++;
}

sealed class FakeDoll : Behaviour, IRecyclableRagdoll
{
    /// <summary>
    /// -1 marks an event that has not happened, since clock times start from zero.
    /// </summary>
    public float FlightStart = -1;
    public float DestroyedAt = -1;
    public Vector2 DestroyedPosition;
    public bool CollisionsOn = true;

    public Rigidbody2D? MainBody => GetComponent<Rigidbody2D>();

    /// <summary>
    /// Switching collisions off is taken as the start of the flight, so the time is stamped here;
    /// switching them on leaves the stamp alone.
    /// </summary>
    public void SetCollisionActive(bool active)
    {
        CollisionsOn = active;
        if (!active) FlightStart = Time.Time;
    }

    /// <summary>
    /// Time and position are noted before the object is destroyed. MainBody must exist, so a doll
    /// needs a Rigidbody2D by then.
    /// </summary>
    public void Destroy()
    {
        DestroyedAt = Time.Time;
        DestroyedPosition = MainBody!.Position;
        GameObject.Destroy();
    }
}

sealed class FakeLauncher : Behaviour, IRagdollLauncher
{
    public readonly Queue<FakeDoll> Dolls = new();
    public readonly List<bool> PlayModes = new();

    public void SetPlayMode(bool playmode) => PlayModes.Add(playmode);
    public int ActiveRagdollCount => Dolls.Count;

    /// <summary>
    /// Dequeue throws on an empty queue, so callers have to check ActiveRagdollCount first. The
    /// null test is made on the FakeDoll type because the same comparison on the returned interface
    /// would be by reference alone.
    /// </summary>
    public IRecyclableRagdoll? DequeueActiveRagdoll()
    {
        FakeDoll doll = Dolls.Dequeue();
        return doll != null ? doll : null;
    }
}
