namespace Kestrova.Engine.Services;

/// <summary>Whether the device reports any network reachability.</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}
