namespace Lantern.Engine;

/// <summary>A node of the scene tree (being written).</summary>
public sealed class Node
{
}
