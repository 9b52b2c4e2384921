using System.Text.Json.Serialization;

namespace Roombreak.Game;

/// <summary>Unlocked weapons and the one last chosen, inside the save record.</summary>
public sealed class WeaponInfo
{
    /// <summary>Indices into the weapon list, in unlock order; null in a record created fresh this run.</summary>
    [JsonConverter(typeof(AbsentListAsEmptyConverter))]
    public List<int>? UnlockedWeapons;

    /// <summary>Index into the player's available weapons of the one last chosen.</summary>
    public int LastUsedWeapon;
}
