using Keepfall.Characters;

namespace Keepfall.Game;

/// <summary>
/// A data asset: the ammunition reserves a character starts with, one record per ammunition id
/// (a weapon name for people, the id a weapon's ammunition id is matched against, and the count).
/// The character's ammunition manager copies it at start; reloads draw on the copies.
/// </summary>
public class qAmmoListData : IAmmoList
{
    public List<AmmoRecord> ammos = new();

    IReadOnlyList<AmmoRecord> IAmmoList.Records => ammos;
}
