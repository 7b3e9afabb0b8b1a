using FrostMasks.Engine.Prefs;

namespace FrostMasks.App.stage.recording;

/// <summary>
/// Counts saves and shares toward offering the rating dialog: on the 2nd, then after 4 more, 6 more,
/// 2 more and so on, until the user has sent a rating.
/// </summary>
public static class RatingNudge
{
    public const string NumToAskKey = "NumToAsk";
    public const string NumTimesSharedKey = "NumTimesShared";
    public const string IsRatedKey = "IsRated";

    /// <summary>Counts one save or share; true when the rating dialog should be shown now.</summary>
    public static bool Count(IPreferenceStore prefs)
    {
        int n = prefs.GetInt(NumToAskKey, 2);
        int s = prefs.GetInt(NumTimesSharedKey, 0) + 1;
        if (s < n || prefs.GetInt(IsRatedKey, 0) == 1)
        {
            prefs.SetInt(NumTimesSharedKey, s);
            prefs.Save();
            return false;
        }
        prefs.SetInt(NumTimesSharedKey, 0);
        prefs.SetInt(NumToAskKey, n < 6 ? n + 2 : 2);
        prefs.Save();
        return true;
    }
}
