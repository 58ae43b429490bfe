/*
 * Works out one version text in the constructor and keeps it, so later reads do no reflection.
 */
using System.Reflection;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>The version of the executable's assembly (its informational version without build metadata).</summary>
public sealed class DesktopAppInfo : IAppInfo
{
    public DesktopAppInfo(Assembly? assembly = null)
    {
        assembly ??= typeof(DesktopAppInfo).Assembly;
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (text is not null)
        {
            int plus = text.IndexOf('+');
            if (plus >= 0) text = text[..plus];
        }
        Version = string.IsNullOrWhiteSpace(text) ? assembly.GetName().Version?.ToString(3) ?? "0.0.0" : text;
    }

    public string Version { get; }
}
