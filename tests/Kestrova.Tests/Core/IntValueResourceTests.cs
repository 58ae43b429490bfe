using Kestrova.Core;
using Kestrova.Engine.Hosting;

namespace Kestrova.Tests.Core;

public class IntValueResourceTests
{
    static (HeadlessHost, IntValueResource, List<string>) Create(int start)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        IntValueResource coins = host.Scene.CreateObject("coins").AddComponent<IntValueResource>();
        coins.AddResource(start);
        var heard = new List<string>();
        coins.OnResourceChanged.AddListener((c, v) => heard.Add($"changed {c} {v}"));
        coins.OnResourceAdded.AddListener((c, v) => heard.Add($"added {c} {v}"));
        coins.OnResourceUsed.AddListener((c, v) => heard.Add($"used {c} {v}"));
        return (host, coins, heard);
    }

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

    [Fact]
    public void PurchaseActionRunsBeforeAnyoneHearsOfTheSpending()
    {
        (HeadlessHost host, IntValueResource coins, List<string> heard) = Create(15);
        using (host)
        {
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
            Assert.Throws<InvalidOperationException>(() => coins.AddResource(1));
            Assert.Equal(5, coins.Value);
        }
    }
}
