namespace Kestrova.Core;

/// <summary>The stack of back actions between the back key and the screens.</summary>
public interface IBackNavigation
{
    void AddBackAction(Action action);

    /// <summary>Pops and runs the newest back action; false when none is stored.</summary>
    bool GoBack();

    /// <summary>Pops the newest back action without running it.</summary>
    void RemoveLastGoBackAction();
}
