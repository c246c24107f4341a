using System.Numerics;

namespace Utilites;

/// <summary>
/// The game's fixed numbers and texts (here), and the two long-lived behaviours that layers and
/// scenes reach: the story director and the title menu (in Presentation/Global.Behaviours.cs,
/// beside the behaviours, so this folder knows no feature).
/// </summary>
public static partial class Global
{
    /// <summary>AES-128 key of the stored files; a build setting (MSBuild property SavingKey).</summary>
    public static readonly string savingKey = BuildSettings.SavingKey;

    public const int gameInitGemCount = 20;

    /// <summary>The plot that stands for the way back to the title menu.</summary>
    public const string plotMenu = StoryRules.MenuPlot;

    /// <summary>Seconds of the background cross-fade.</summary>
    public const float duration = 0.5f;

    public static readonly Vector3 characterScale = new(1, 1, 1);
    public const int menuOptionMargin = 100;

    public const int buyRecordSlot = 100;

    public const string SaveFilePath = "Resources/SaveFiles";
    public const string SaveSysSetting = "Settings.json";

    public const float materialHeight = 540f;
    public const float designWidth = 1280f;
    public const float designHeight = 720f;

    /// <summary>Material units to layout units, computed once in single precision (1.3333334).</summary>
    public static readonly float mappingRatio = designHeight / materialHeight;

    public const int designYZero = 490;

    public const int addGemByRewardVideo = 3;
    public const int addGemByInterstitial = 1;
    public const string rewardString = "看廣告+{0}能力金元寶";
    public const int saveRecordConsumeGem = 2;
    public const int loadRecordConsumeGem = 2;
    public const int storeReviewRewardGem = 10;
}
