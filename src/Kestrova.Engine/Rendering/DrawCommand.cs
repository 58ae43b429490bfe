namespace Kestrova.Engine.Rendering;

/// <summary>A read-only view of one submitted draw, for tests, statistics and tools.</summary>
public readonly record struct DrawCommand(
    DrawItemKind Kind, SortingKey Key, Texture? Texture, BlendMode BlendMode, int VertexCount, int IndexCount, string? Text, int Clip);
