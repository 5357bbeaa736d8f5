using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Levels;

/// <summary>
/// The reward of a won level that is not paid yet. The stored level advances when the level is won, but
/// the cash is paid only on the reward screen's tap, seconds later; keeping the amount in the store until
/// then means quitting in between loses nothing: the next level scene pays it.
/// </summary>
public static class PendingReward
{
    public const string Key = "PendingReward";

    private static PreferenceStore Prefs => Engine.Current.Prefs;

    public static bool IsPending => Prefs.HasKey(Key);

    public static int Amount => Prefs.GetInt(Key, 0);

    public static void Store(int amount) => Prefs.SetInt(Key, amount);

    /// <summary>
    /// Pays <paramref name="amount"/> and forgets the pending reward in the same frame, so the store saves
    /// both or neither.
    /// </summary>
    public static void Pay(PlayerData playerData, int amount)
    {
        playerData.AddCash(amount);
        Prefs.DeleteKey(Key);
    }

    /// <summary>Pays a reward left over from a run that ended on the reward screen; false when there is none.</summary>
    public static bool PayLeftOver(PlayerData playerData)
    {
        if (!IsPending) return false;
        // The asset may not have read the store yet this run, and AddCash adds to the in-memory cash.
        playerData.Load();
        Pay(playerData, Amount);
        return true;
    }
}
