using System.Globalization;
using Engine;

namespace Game.Persistence;

/// <summary>The player's name, the music and sound switches, the tutorial flag, and the offer counter of this run.</summary>
public sealed class UserDataManager : ISaveable
{
    public string Name = "Player#" + Rng.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
    public bool UseMusic = true;
    public bool UseSoundFX = true;
    public bool TutorialCleared;
    /// <summary>Won levels and revives in this run of the game; its parity picks the offer before a level. Not saved.</summary>
    public int OfferNumber;

    /// <summary>The user section of the save record.</summary>
    public struct UserData
    {
        public string Name;
        public bool UseMusic;
        public bool UseSoundFX;
        public bool TutorialCleared;
    }

    public void PopulateSaveData(SaveData a_SaveData) =>
        a_SaveData.UserData = new UserData
        {
            Name = Name,
            UseMusic = UseMusic,
            UseSoundFX = UseSoundFX,
            TutorialCleared = TutorialCleared,
        };

    public void LoadFromSaveData(SaveData a_SaveData)
    {
        var section = a_SaveData.UserData;
        Name = section.Name ?? "";
        UseMusic = section.UseMusic;
        UseSoundFX = section.UseSoundFX;
        TutorialCleared = section.TutorialCleared;
    }
}
