using System.Collections;
using System.Globalization;
using Kestrova.Core;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;

namespace Kestrova.UI;

/// <summary>
/// Writes a float (coins, prestige count, ragdoll count) into a text label with an optional prefix, suffix and a sign
/// that tells the direction of the last change, and counts smoothly from the shown value to a new one.
/// </summary>
public sealed class NumberInterpolator : Behaviour
{
    // ---- settings ----
    public string prefix = "";
    /// <summary>The value shown.</summary>
    public float currentValue;
    /// <summary>Decimals kept (cut, not rounded); negative keeps every decimal.</summary>
    public int cutAfter = 2;
    public string suffix = "";
    /// <summary>Put the direction sign (<see cref="plus"/> or <see cref="minus"/>) before the number.</summary>
    public bool plusMinusDetection = true;
    public string plus = "+ ";
    public string minus = "- ";
    /// <summary>Seconds of one count; may be changed at run time.</summary>
    public float interpolationTime = 1f;
    public Ease interpolationEase = Ease.Linear;
    public Text? targetText;
    public GameEvent onInterpolationRefresh = new();
    public GameEvent onInterpolationFinished = new();

    // ---- state ----
    [NotSetting] public Tween? tween;
    float mShownValue = float.NaN;
    bool mShownPlus;
    bool mCountPlus;
    Action<float>? mOnTweenValue;

    // ---- lifecycle ----

    protected override void OnCreated() => SetText(true);

    // ---- operations ----

    public void SetValue(float newValue)
    {
        currentValue = newValue;
        SetText(true);
    }

    /// <summary>Starts a count to the value and returns at once.</summary>
    public void InterpolateTo(float newValue) => StartRoutine(InterpolateToRoutine(newValue));

    /// <summary>
    /// Counts from the shown value to <paramref name="newValue"/>; ends with the count. A count started while another
    /// runs stops the older one where it is; the older routine still ends on its own target.
    /// </summary>
    public IEnumerator InterpolateToRoutine(float newValue)
    {
        if (tween is not null && tween.IsPlaying) tween.Kill();
        bool isPlus = !(plusMinusDetection && currentValue > newValue);
        mCountPlus = isPlus;
        mOnTweenValue ??= OnTweenValue;
        Tween count = Tweens.Value(this, currentValue, newValue, interpolationTime, mOnTweenValue).SetEase(interpolationEase);
        tween = count;
        yield return count;
        currentValue = newValue;
        SetText(isPlus);
        onInterpolationFinished.Invoke();
    }

    /// <summary>Writes the label: prefix, direction sign, the cut value, suffix.</summary>
    public void SetText(bool isPlus)
    {
        float n = currentValue.CutAfter(cutAfter);
        if (!targetText.IsAlive() || !targetText) return;
        if (n.Equals(mShownValue) && isPlus == mShownPlus && targetText.text.Length > 0) return;
        mShownValue = n;
        mShownPlus = isPlus;
        string body = Format(n);
        if (plusMinusDetection) body = (isPlus ? plus : minus) + body;
        targetText.text = string.Concat(prefix, body, suffix);
    }

    /// <summary>The cut value alone, without sign, prefix or suffix.</summary>
    public string GetCutOffValueString() => Format(currentValue.CutAfter(cutAfter));

    // ---- helpers ----

    // General float form: at most 7 significant digits, exponent from 10 000 000 up, the player's decimal separator.
    static string Format(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    void OnTweenValue(float value)
    {
        currentValue = value;
        SetText(mCountPlus);
        onInterpolationRefresh.Invoke();
    }
}
