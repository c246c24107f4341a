using Lantern.Engine;

namespace Lantern.Game;

/// <summary>
/// A per-node integer tag. Choice and map buttons carry the position of their option in the
/// plot's options, so one click handler serves every button.
/// </summary>
public sealed class CustomData : Behaviour
{
    public int Index;
}
