using System.Net.NetworkInformation;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>Network reachability on the desktop: any interface that is up and is neither loopback nor a tunnel. Checked at most once a second.</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    readonly object mLock = new();
    long mCheckedAt = long.MinValue;
    bool mReachable;

    public bool IsReachable
    {
        get
        {
            lock (mLock)
            {
                long now = Environment.TickCount64;
                if (now - mCheckedAt < 1000) return mReachable;
                mCheckedAt = now;
                mReachable = Check();
                return mReachable;
            }
        }
    }

    static bool Check()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
