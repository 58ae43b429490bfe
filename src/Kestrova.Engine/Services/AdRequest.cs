namespace Kestrova.Engine.Services;

/// <summary>A request for an advert. The game builds it empty: no targeting, keywords or test devices.</summary>
public sealed class AdRequest
{
    static readonly AdRequest kEmpty = new();

    AdRequest() { }

    /// <summary>The empty request: it holds nothing, so one is shared by every load (a retry allocates nothing).</summary>
    public static AdRequest Empty() => kEmpty;
}
