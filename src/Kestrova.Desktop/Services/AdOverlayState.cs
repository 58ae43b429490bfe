using System.Drawing;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>
/// What the advert stand-in shows in the window, as plain data for whoever draws it: the banner strip, and the
/// full-window interstitial or rewarded video with its countdown and close button. Rectangles are normalised to
/// the visible area (0..1, origin top left). Presses and time come from the main thread; loads finishing on the
/// network thread may switch the banner on, so every member is guarded.
/// </summary>
public sealed class AdOverlayState
{
    readonly object mLock = new();
    DesktopBannerAd? mBanner;
    Action? mOnClose, mOnPress, mOnCountdownDone;
    AdOverlayKind mKind;
    float mCountdown;
    float mCountdownTotal;
    bool mCountdownDone;
    float mClock;
    float mOpenedAt;

    /// <summary>The close button of a full-window advert.</summary>
    public static readonly RectangleF CloseButton = new(0.86f, 0.02f, 0.12f, 0.0675f);

    public AdOverlayKind Fullscreen { get { lock (mLock) return mKind; } }

    /// <summary>Seconds left before the rewarded video pays out (0 when done or for other adverts).</summary>
    public float CountdownRemaining { get { lock (mLock) return mCountdown; } }

    /// <summary>The rewarded video's whole countdown, seconds (0 for other adverts).</summary>
    public float CountdownTotal { get { lock (mLock) return mCountdownTotal; } }

    /// <summary>Real seconds since the full-window advert opened, else since the stand-in started (for the animation).</summary>
    public float ShownSeconds { get { lock (mLock) return mKind == AdOverlayKind.None ? mClock : mClock - mOpenedAt; } }

    /// <summary>
    /// The back key may close the full-window advert: an interstitial at any time, the rewarded video once it has
    /// paid out (before that its close button still ends it early, the back key does not).
    /// </summary>
    public bool IsClosable { get { lock (mLock) return mKind == AdOverlayKind.Interstitial || (mKind == AdOverlayKind.RewardedVideo && mCountdownDone); } }

    public bool BannerVisible { get { lock (mLock) return mBanner is not null; } }

    /// <summary>The banner's strip in the visible area, or empty when no banner shows.</summary>
    public RectangleF BannerRect(float screenWidth, float screenHeight)
    {
        lock (mLock)
        {
            if (mBanner is null || screenWidth <= 0 || screenHeight <= 0) return RectangleF.Empty;
            // Banner sizes are density-independent pixels of a 360-wide phone screen.
            (float w, float h) = mBanner.Size switch
            {
                AdSize.LargeBanner => (320f, 100f),
                AdSize.MediumRectangle => (300f, 250f),
                AdSize.FullBanner => (468f, 60f),
                AdSize.Leaderboard => (728f, 90f),
                AdSize.SmartBanner => (360f, 50f),
                _ => (320f, 50f),
            };
            float scale = 1f / 360f;
            float nw = Math.Min(1f, w * scale), nh = h * scale * screenWidth / screenHeight;
            float x = mBanner.Position switch
            {
                AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
                AdPosition.TopRight or AdPosition.BottomRight => 1f - nw,
                _ => (1f - nw) / 2f,
            };
            float y = mBanner.Position switch
            {
                AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0f,
                AdPosition.Center => (1f - nh) / 2f,
                _ => 1f - nh,
            };
            return new RectangleF(x, y, nw, nh);
        }
    }

    /// <summary>A text for the drawing: what the advert says.</summary>
    public string Caption
    {
        get
        {
            lock (mLock)
            {
                return mKind switch
                {
                    AdOverlayKind.Interstitial => "Close with X to go on",
                    AdOverlayKind.RewardedVideo when !mCountdownDone => $"Your reward in {MathF.Ceiling(mCountdown):0} s",
                    AdOverlayKind.RewardedVideo => "Reward earned - close to go on",
                    _ => "",
                };
            }
        }
    }

    // ---- driven by the adverts -------------------------------------------------------------------------------------

    internal void SetBanner(DesktopBannerAd banner, bool visible)
    {
        lock (mLock)
        {
            if (visible) mBanner = banner;
            else if (mBanner == banner) mBanner = null;
        }
    }

    /// <summary>Opens a full-window advert; false when one is already open.</summary>
    internal bool Open(AdOverlayKind kind, float countdown, Action onClose, Action onPress, Action? onCountdownDone)
    {
        lock (mLock)
        {
            if (mKind != AdOverlayKind.None) return false;
            mKind = kind;
            mCountdown = Math.Max(0, countdown);
            mCountdownTotal = onCountdownDone is null ? 0f : mCountdown;
            mOpenedAt = mClock;
            mCountdownDone = onCountdownDone is null;
            mOnClose = onClose;
            mOnPress = onPress;
            mOnCountdownDone = onCountdownDone;
            return true;
        }
    }

    // ---- driven by the window (main thread) ------------------------------------------------------------------------

    /// <summary>Runs the countdown on real time; the rewarded video pays out when it reaches zero.</summary>
    public void Tick(float realSeconds)
    {
        Action? done = null;
        lock (mLock)
        {
            mClock += Math.Max(0, realSeconds);
            if (mKind == AdOverlayKind.None || mCountdownDone) return;
            mCountdown = Math.Max(0, mCountdown - Math.Max(0, realSeconds));
            if (mCountdown > 0) return;
            mCountdownDone = true;
            done = mOnCountdownDone;
        }
        done?.Invoke();
    }

    /// <summary>A press at a point of the visible area (normalised); true when an advert took it.</summary>
    public bool Press(float x, float y, float screenWidth, float screenHeight)
    {
        Action? action = null;
        DesktopBannerAd? banner = null;
        lock (mLock)
        {
            if (mKind != AdOverlayKind.None)
            {
                if (CloseButton.Contains(x, y))
                {
                    action = mOnClose;
                    mKind = AdOverlayKind.None;
                    mCountdown = 0;
                    mOnClose = mOnPress = mOnCountdownDone = null;
                }
                else action = mOnPress;
            }
        }
        if (action is null && BannerRect(screenWidth, screenHeight).Contains(x, y)) lock (mLock) banner = mBanner;
        if (action is null && banner is null)
        {
            return Fullscreen != AdOverlayKind.None;
        }
        action?.Invoke();
        banner?.Pressed();
        return true;
    }

    /// <summary>Closes a full-window advert as its close button does.</summary>
    public void PressClose() => Press(CloseButton.X + CloseButton.Width / 2, CloseButton.Y + CloseButton.Height / 2, 1, 1);
}
