using Lantern.Game;

namespace Utilites;

public static partial class Global
{
    /// <summary>Set by the title menu on its first frame.</summary>
    public static GMMenu? mainMenu { get => GameState.Current.Part<LongLivedBehaviours>().MainMenu; set => GameState.Current.Part<LongLivedBehaviours>().MainMenu = value; }

    /// <summary>Set by the director on its first frame.</summary>
    public static GMDirector? director { get => GameState.Current.Part<LongLivedBehaviours>().Director; set => GameState.Current.Part<LongLivedBehaviours>().Director = value; }
}
