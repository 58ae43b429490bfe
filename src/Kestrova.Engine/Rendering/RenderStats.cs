namespace Kestrova.Engine.Rendering;

/// <summary>What the last frame cost: cameras drawn, draw items submitted, batches and GPU draw calls.</summary>
public struct RenderStats
{
    public int Cameras;
    public int Items;
    public int Batches;
    public int DrawCalls;
    public int Vertices;

    public override readonly string ToString() => $"{Cameras} cameras, {Items} items, {Batches} batches, {DrawCalls} draw calls, {Vertices} vertices";
}
