using System.Collections;
using System.Globalization;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;

namespace Kestrova.UI;

/// <summary>
/// Writes a time span into a text label (minutes and seconds by default) with an optional prefix, suffix and a sign
/// that tells the direction of the last change, and counts smoothly from the shown span to a new one.
/// </summary>
public sealed class TimeInterpolator : Behaviour
{
    // ---- settings ----
    public string prefix = "";
    /// <summary>The span shown.</summary>
    public TimeSpan currentValue;
    public string suffix = "";
    public bool plusMinusDetection = true;
    public string plus = "+ ";
    public string minus = "- ";
    /// <summary>A time-span format: "mm\:ss" shows the minutes within the hour and the seconds.</summary>
    public string format = @"mm\:ss";
    public float interpolationTime = 1f;
    public Ease interpolationEase = Ease.Linear;
    public Text? targetText;
    public GameEvent onInterpolationRefresh = new();
    public GameEvent onInterpolationFinished = new();

    // ---- state ----
    [NotSetting] public Tween? tween;
    bool mCountPlus;
    Func<long>? mGetTicks;
    Action<long>? mSetTicks;

    protected override void OnCreated() => SetText(true);

    // ---- operations ----

    public void SetValue(TimeSpan newValue)
    {
        currentValue = newValue;
        SetText(true);
    }

    public void InterpolateTo(TimeSpan newValue) => StartRoutine(InterpolateToRoutine(newValue));

    /// <summary>Counts from the shown span to <paramref name="timeSpan"/>; a newer count stops this one where it is.</summary>
    public IEnumerator InterpolateToRoutine(TimeSpan timeSpan)
    {
        if (tween is not null && tween.IsPlaying) tween.Kill();
        bool isPlus = !(plusMinusDetection && timeSpan < currentValue);
        mCountPlus = isPlus;
        mGetTicks ??= () => currentValue.Ticks;
        mSetTicks ??= OnTweenTicks;
        Tween count = Tweens.To(this, mGetTicks, mSetTicks, timeSpan.Ticks, interpolationTime).SetEase(interpolationEase);
        tween = count;
        yield return count;
        currentValue = timeSpan;
        SetText(isPlus);
        onInterpolationFinished.Invoke();
    }

    public void SetText(bool isPlus)
    {
        if (!targetText.IsAlive() || !targetText) return;
        string body = GetCutOffValueString();
        if (plusMinusDetection) body = (isPlus ? plus : minus) + body;
        targetText.text = string.Concat(prefix, body, suffix);
    }

    /// <summary>The formatted span alone; a format the span cannot take shows the plain span.</summary>
    public string GetCutOffValueString()
    {
        try { return currentValue.ToString(format, CultureInfo.InvariantCulture); }
        catch (FormatException) { return currentValue.ToString("c", CultureInfo.InvariantCulture); }
    }

    // ---- helpers ----

    void OnTweenTicks(long ticks)
    {
        currentValue = new TimeSpan(ticks);
        SetText(mCountPlus);
        onInterpolationRefresh.Invoke();
    }
}
