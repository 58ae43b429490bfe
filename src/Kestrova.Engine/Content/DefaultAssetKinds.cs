namespace Kestrova.Engine.Content;

/// <summary>The kinds of asset every registry knows. A kind is a folder, a type and a reader: one entry each.</summary>
internal static class DefaultAssetKinds
{
    public static void Register(AssetRegistry registry)
    {
    }
}
