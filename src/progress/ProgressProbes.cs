using System.Globalization;
using Game.Boot;

namespace Game.Progress;

/// <summary>What a test can ask a headless device about the profile, and tell it to do.</summary>
public static class ProgressProbes
{
    public static void Register()
    {
        DeviceProbes.AddQuery("profile", _ => string.Create(CultureInfo.InvariantCulture,
            $"loaded={Flag(GameDataManager.fireLoaded)} exist={Flag(GameDataManager.fireExist)} coins={Wallet.coins} name={GameDataManager.fireData.name}"));
        DeviceProbes.AddCommand("profile.read", _ =>
        {
            GameDataManager.RetrieveFromFirebase();
            return "reading";
        });
        DeviceProbes.AddCommand("profile.name", name =>
        {
            GameDataManager.ChangeUsername(name);
            return "saving";
        });
    }

    static string Flag(bool value) => value ? "true" : "false";
}
