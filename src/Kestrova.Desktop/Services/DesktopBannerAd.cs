/*
 * Keeps the loaded, hidden and destroyed flags of one banner and, after a change, tells the
 * overlay whether the strip is visible. Load answers through the network's Later, so its flag
 * changes and events happen on the network thread, while Show, Hide and Destroy act at once on the
 * caller's thread. The flags are volatile because both sides use them.
 */
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>The stand-in banner: a strip that shows once loaded unless hidden; pressing it opens and leaves.</summary>
internal sealed class DesktopBannerAd : IBannerAd
{
    readonly DesktopAdvertising mNetwork;
    volatile bool mLoaded, mHidden, mDestroyed;

    public DesktopBannerAd(DesktopAdvertising network, AdSize size, AdPosition position)
    {
        mNetwork = network;
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void Load(AdRequest request)
    {
        mNetwork.Later(() =>
        {
            // A load still pending when Destroy runs ends here and raises neither Loaded nor
            // FailedToLoad.
            if (mDestroyed) return;
            if (mNetwork.Offline)
            {
                // A failed reload also takes down a strip that an earlier load put up.
                mLoaded = false;
                Refresh();
                FailedToLoad?.Invoke("No network (the advert stand-in is offline).");
                return;
            }
            mLoaded = true;
            Refresh();
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        // Before a load has succeeded this only clears the flag; the strip then appears with the
        // answer.
        mHidden = false;
        Refresh();
    }

    public void Hide()
    {
        mHidden = true;
        Refresh();
    }

    public void Destroy()
    {
        mDestroyed = true;
        Refresh();
    }

    internal void Pressed()
    {
        mNetwork.Later(() => Opening?.Invoke());
        mNetwork.Later(() => LeavingApplication?.Invoke());
        mNetwork.Later(() => Closed?.Invoke());
    }

    void Refresh() => mNetwork.Overlay.SetBanner(this, mLoaded && !mHidden && !mDestroyed);
}
