namespace Kestrova.Engine.Services;

/// <summary>Leaving the app (the exit question's yes).</summary>
public interface IAppLifetime
{
    /// <summary>Writes what must be kept and leaves the app.</summary>
    void Leave();
}
