namespace Kestrova.Core;

/// <summary>The flights of collected coins into their slots, as the hub holds them; a level that ends stops them.</summary>
public interface ICoinAttractor
{
    /// <summary>Ends every flight at once.</summary>
    void Clear();
}
