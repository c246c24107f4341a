namespace Lantern.Engine;

/// <summary>The running node tree and its frame loop (being written).</summary>
public sealed class Stage
{
}
