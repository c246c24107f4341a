namespace Lantern.Game;

/// <summary>The story director on the game screen's root (being written).</summary>
public sealed class GMDirector : Lantern.Engine.Behaviour
{
}
