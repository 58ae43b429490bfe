namespace Kestrova.Engine.Services;

/// <summary>Facts about the running application.</summary>
public interface IAppInfo
{
    /// <summary>The version text, such as "1.4.0".</summary>
    string Version { get; }
}
