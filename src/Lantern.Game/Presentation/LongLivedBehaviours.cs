namespace Lantern.Game.Presentation;

/// <summary>The two behaviours that layers and scenes reach through <see cref="Utilites.Global"/>.</summary>
internal sealed class LongLivedBehaviours
{
    internal GMMenu? MainMenu;
    internal GMDirector? Director;
}
