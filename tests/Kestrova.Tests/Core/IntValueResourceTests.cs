/*
 * These tests pin how IntValueResource adds, spends, clamps, reports and stores an integer amount.
 * Create builds a headless host with one resource and three listeners that write into a shared
 * list, so comparing that list checks the events, their arguments and their order together.
 * SelfSaving builds the variant that loads and stores itself through the scene's preferences, and
 * its test rereads the file with fresh PreferenceStore objects. The host goes back to the caller,
 * which has to dispose it.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Tests.Core;

public class IntValueResourceTests
{
    static (HeadlessHost, IntValueResource, List<string>) Create(int start)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        IntValueResource coins = host.Scene.CreateObject("coins").AddComponent<IntValueResource>();
        // The starting amount goes in before the listeners are attached, so the list is still
        // empty when a test begins. PreviousValue is then 0, the value before this addition.
        coins.AddResource(start);
        var heard = new List<string>();
        coins.OnResourceChanged.AddListener((c, v) => heard.Add($"changed {c} {v}"));
        coins.OnResourceAdded.AddListener((c, v) => heard.Add($"added {c} {v}"));
        coins.OnResourceUsed.AddListener((c, v) => heard.Add($"used {c} {v}"));
        return (host, coins, heard);
    }

    /// <summary>
    /// Spending more than is there is refused and changes nothing, as 11 from 10 shows. Spending 0
    /// succeeds and is still reported, as "used 0 10" and "changed 0 10", while adding 0 stays
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true, 0)]
    [InlineData(10, 11, false, 10)]
    [InlineData(10, 0, true, 10)]
    [InlineData(10, -5, true, 15)]   // a negative amount always succeeds and adds
    public void Spending(int start, int amount, bool expected, int after)
    {
        (HeadlessHost host, IntValueResource coins, List<string> heard) = Create(start);
        using (host)
        {
            Assert.Equal(expected, coins.UseResource(amount));
            Assert.Equal(after, coins.Value);
            // Used comes before changed and carries the amount as passed; changed carries the
            // signed difference. Spending 10 of 10 gives "used 10 0" and then "changed -10 0".
            if (expected) Assert.Equal(new[] { $"used {amount} {after}", $"changed {-amount} {after}" }, heard);
            else Assert.Empty(heard);
        }
    }

    [Fact]
    public void AddingReportsChangedThenAddedAndKeepsThePreviousValue()
    {
        (HeadlessHost host, IntValueResource coins, List<string> heard) = Create(10);
        using (host)
        {
            coins.AddResource(0);
            Assert.Empty(heard);
            Assert.Equal(0, coins.PreviousValue); // 0 changed nothing, not even the previous value
            coins.AddResource(5);
            Assert.Equal(10, coins.PreviousValue);
            Assert.Equal(15, coins.Value);
            Assert.Equal(new[] { "changed 5 15", "added 5 15" }, heard);
        }
    }

    /// <summary>
    /// The events carry the amount really applied, not the one asked for: adding 5 to int.MaxValue
    /// - 1 reports 1, and adding -5 to int.MinValue + 2 reports -2. Where the limit leaves no room
    /// at all, no listener is called.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue, new string[0])]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue, new[] { "changed 1 2147483647", "added 1 2147483647" })]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, new string[0])]
    [InlineData(int.MinValue + 2, -5, int.MinValue, new[] { "changed -2 -2147483648", "added -2 -2147483648" })]
    public void CoinsStopAtTheLargestValueInsteadOfWrapping(int start, int amount, int after, string[] expectedHeard)
    {
        (HeadlessHost host, IntValueResource coins, List<string> heard) = Create(start);
        using (host)
        {
            coins.AddResource(amount);
            Assert.Equal(after, coins.Value);
            Assert.Equal(expectedHeard, heard);
            if (after == int.MaxValue)
            {
                coins.UseResource(-1); // spending a negative amount adds, and stops at the top too
                Assert.Equal(int.MaxValue, coins.Value);
            }
        }
    }

    [Fact]
    public void PurchaseActionRunsBeforeAnyoneHearsOfTheSpending()
    {
        (HeadlessHost host, IntValueResource coins, List<string> heard) = Create(15);
        using (host)
        {
            // The action already reads 12, so the subtraction comes before it and the two events
            // come after it.
            Assert.True(coins.UseResource(3, () => heard.Add($"bought at {coins.Value}")));
            Assert.Equal(new[] { "bought at 12", "used 3 12", "changed -3 12" }, heard);
            Assert.Equal(15, coins.PreviousValue);
        }
    }

    [Fact]
    public void AFailingListenerDoesNotUndoTheChange()
    {
        (HeadlessHost host, IntValueResource coins, List<string> _) = Create(4);
        using (host)
        {
            coins.OnResourceChanged.AddListener((_, _) => throw new InvalidOperationException("listener"));
            // The new value is stored before the listeners are called, so 4 + 1 stays 5 even
            // though the exception reaches the caller.
            Assert.Throws<InvalidOperationException>(() => coins.AddResource(1));
            Assert.Equal(5, coins.Value);
        }
    }

    /// <summary>
    /// The object is created outside the scene and joins it only after its fields are set, so the
    /// save name and initial value are in place by the time it loads.
    /// </summary>
    static IntValueResource SelfSaving(HeadlessHost host, int initial)
    {
        var go = new GameObject("gems");
        IntValueResource gems = go.AddComponent<IntValueResource>();
        gems.autoSaveAndLoad = true;
        gems.initialValue = initial;
        gems.saveName = "gems";
        host.Scene.Add(go);
        return gems;
    }

    [Fact]
    public void SelfSavingAmountStartsAtItsInitialValueAndIsWrittenToDiskOnEveryChange()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrova-ivr-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, PreferenceStore.FileName);
            using (var host = new HeadlessHost())
            {
                // The store must be replaced before the resource joins the scene, because the
                // stored amount is looked up from these preferences.
                GameServices.Of(host.Scene).Preferences = new PreferenceStore(file);
                IntValueResource gems = SelfSaving(host, 7);
                Assert.Equal(7, gems.Value);
                Assert.Equal(7, gems.PreviousValue);
                gems.UseResource(2);
                // A new store on the same path reads what the file holds, not what the first store
                // has in memory. The fallback of -1 would expose a missing key, since no amount in
                // this test is negative.
                Assert.Equal(5, new PreferenceStore(file).GetInt("gems", -1)); // already on disk
                gems.AddResource(10);
                Assert.Equal(15, new PreferenceStore(file).GetInt("gems", -1));
            }
            using (var host = new HeadlessHost())
            {
                GameServices.Of(host.Scene).Preferences = new PreferenceStore(file);
                IntValueResource gems = SelfSaving(host, 7);
                Assert.Equal(15, gems.Value); // the stored amount wins over the initial value
            }
        }
        finally
        {
            // The folder name is unique to the run and is removed even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WithoutSelfSavingTheInitialValueIsNotUsedAndNothingIsStored()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("coins");
        IntValueResource coins = go.AddComponent<IntValueResource>();
        coins.initialValue = 99;
        host.Scene.Add(go);
        // With autoSaveAndLoad left unset, the 99 is ignored and the amount starts at 0.
        Assert.Equal(0, coins.Value);
        coins.AddResource(3);
        Assert.False(GameServices.Of(host.Scene).Preferences.HasKey("IntValueResource"));
    }
}
