namespace Kestrova.Engine.Services;

/// <summary>A request for an advert. The game builds it empty: no targeting, keywords or test devices.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}
