namespace Roombreak.Game;

/// <summary>Optional hooks a save type can implement to prepare itself around (de)serialisation.</summary>
public interface ISaveLoadReciever
{
    /// <summary>Called right before the object is written.</summary>
    void OnBeforeSerialize();

    /// <summary>Called right after the object was read from the file.</summary>
    void OnAfterDeserialize();
}
