using System.Collections;

namespace Kestrova.Core;

/// <summary>A number display that counts from one value to another; the routine ends when the count ends.</summary>
public interface INumberFieldAnimator
{
    IEnumerator Animate(float oldValue, float newValue, bool silent);
}
