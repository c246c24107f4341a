using System.Numerics;
using Lantern.Game;

namespace Utilites;

/// <summary>
/// The game's fixed numbers and texts, and the two long-lived behaviours that layers and scenes
/// reach: the story director and the title menu.
/// </summary>
public static class Global
{
    /// <summary>Set by the title menu on its first frame.</summary>
    public static GMMenu? mainMenu { get => GameState.Current.MainMenu; set => GameState.Current.MainMenu = value; }

    /// <summary>Set by the director on its first frame.</summary>
    public static GMDirector? director { get => GameState.Current.Director; set => GameState.Current.Director = value; }

    /// <summary>AES-128 key of the stored files; a build setting (MSBuild property SavingKey).</summary>
    public static string savingKey = BuildSettings.SavingKey;

    public const int gameInitGemCount = 20;

    /// <summary>The plot that stands for the way back to the title menu.</summary>
    public static string plotMenu = "8e29d952-7d51-41c6-b1ed-fcb40adc322b";

    /// <summary>Seconds of the background cross-fade.</summary>
    public static float duration = 0.5f;

    public static Vector3 characterScale = new(1, 1, 1);
    public static int menuOptionMargin = 100;

    public const int buyRecordSlot = 100;

    public static string SaveFilePath = "Resources/SaveFiles";
    public static string SaveSysSetting = "Settings.json";

    public static float materialHeight = 540f;
    public static float designWidth = 1280f;
    public static float designHeight = 720f;

    /// <summary>Material units to layout units, computed once in single precision (1.3333334).</summary>
    public static float mappingRatio = designHeight / materialHeight;

    public static int designYZero = 490;

    public const int addGemByRewardVideo = 3;
    public const int addGemByInterstitial = 1;
    public const string rewardString = "看廣告+{0}能力金元寶";
    public const int saveRecordConsumeGem = 2;
    public const int loadRecordConsumeGem = 2;
    public const int storeReviewRewardGem = 10;
}
