namespace Lantern.Game;

/// <summary>The title menu (being written).</summary>
public sealed class GMMenu : Lantern.Engine.Behaviour
{
}
