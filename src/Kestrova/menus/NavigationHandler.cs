using Kestrova.Core;
using Kestrova.Engine.Scenes;

namespace Kestrova.Menus;

/// <summary>
/// The stack of back actions between the back key and the screens. Whatever opens a panel over another pushes an
/// action that undoes it; the back key (and back buttons that want the same) pop and run the newest one. It does not
/// know which panel is on top: keeping the stack in step with the panels is the job of those that push.
/// </summary>
public sealed class NavigationHandler : Behaviour, IBackNavigation
{
    // ---- state ----
    readonly Stack<Action> backActions = new();
    static NavigationHandler? kInstance;

    // ---- properties ----

    /// <summary>The registered handler, else the first one in the running scene.</summary>
    public static NavigationHandler? Instance => Singleton.Get(ref kInstance);

    public int Count => backActions.Count;

    // ---- lifecycle ----

    protected override void OnCreated() => kInstance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    public void AddBackAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        backActions.Push(action);
    }

    /// <summary>Pops the newest action, then runs it (so it may push new ones); false when the stack is empty.</summary>
    public bool GoBack()
    {
        if (!backActions.TryPop(out Action? action)) return false;
        action();
        return true;
    }

    /// <summary>Pops the newest action without running it; nothing when the stack is empty.</summary>
    public void RemoveLastGoBackAction() => backActions.TryPop(out _);

    public void Clear() => backActions.Clear();
}
