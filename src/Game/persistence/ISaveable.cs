namespace Game.Persistence;

/// <summary>A data manager that copies itself into and out of the save record.</summary>
public interface ISaveable
{
    /// <summary>Writes this manager's section into the record.</summary>
    void PopulateSaveData(SaveData a_SaveData);

    /// <summary>Reads this manager's section from the record.</summary>
    void LoadFromSaveData(SaveData a_SaveData);
}
