using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Every gun of the game; a gun's weapon id is its position here.</summary>
public sealed class WeaponsList : ConfigAsset
{
    [ContentField, ContentTemplate(typeof(Weapon))] internal List<Template> _weapons = new();

    public int Count => _weapons.Count;

    /// <summary>The gun template with that weapon id, or null outside the list.</summary>
    public Template? GetWeapon(int id) => id < 0 || id >= _weapons.Count ? null : _weapons[id];

    public int GetID(Template weapon) => _weapons.IndexOf(weapon);

    protected override void OnLoaded()
    {
        for (int i = 0; i < _weapons.Count; i++)
            if (_weapons[i] == null) throw new InvalidDataException($"_weapons[{i}]: missing gun template");
    }
}
