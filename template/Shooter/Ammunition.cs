using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>One ammunition reserve: which weapon it is for (by name, for people), its id and how many rounds it holds.</summary>
public sealed class AmmoRecord
{
    public string weaponName = "";
    /// <summary>Matched against a weapon's ammunition id.</summary>
    public int ammoID;
    public int count;

    public AmmoRecord() { }

    public AmmoRecord(string weaponName, int ammoID, int count)
    {
        this.weaponName = weaponName ?? "";
        this.ammoID = ammoID;
        this.count = count;
    }

    public AmmoRecord Copy() => new(weaponName, ammoID, count);

    /// <summary>Takes up to <paramref name="amount"/> rounds out of the reserve; returns how many were taken.</summary>
    public int Take(int amount)
    {
        int n = Math.Clamp(amount, 0, Math.Max(count, 0));
        count -= n;
        return n;
    }

    public override string ToString() => $"AmmoRecord({weaponName} #{ammoID}: {count})";
}

/// <summary>A data asset listing the ammunition reserves a character starts with.</summary>
public interface IAmmoList
{
    IReadOnlyList<AmmoRecord> Records { get; }
}

/// <summary>
/// A character's ammunition reserves, one record per ammunition id, copied at start from its
/// <see cref="ammoListData"/> (so a level's play never changes the asset). Reloads draw on them.
/// </summary>
public class AmmoManager : Behaviour
{
    /// <summary>What the character starts with.</summary>
    public IAmmoList? ammoListData;

    /// <summary>The reserves in play.</summary>
    public List<AmmoRecord> ammos = new();

    /// <summary>Raised whenever a reserve changes.</summary>
    public EventList onAmmoChanged = new();

    protected override void OnCreate() => LoadAmmoList();

    /// <summary>Copies the list data into the reserves, replacing what was there.</summary>
    public void LoadAmmoList()
    {
        ammos.Clear();
        if (ammoListData?.Records is not { } records) return;
        foreach (var r in records)
        {
            if (r == null) continue;
            var existing = GetAmmo(r.ammoID);
            // Two records for one id add up rather than hide each other.
            if (existing != null) existing.count += Math.Max(r.count, 0);
            else ammos.Add(new AmmoRecord(r.weaponName, r.ammoID, Math.Max(r.count, 0)));
        }
    }

    /// <summary>The reserve for an id, or null.</summary>
    public AmmoRecord? GetAmmo(int id)
    {
        foreach (var a in ammos)
            if (a.ammoID == id) return a;
        return null;
    }

    /// <summary>Rounds left in the reserve for an id (0 without one).</summary>
    public int CountOf(int id) => GetAmmo(id)?.count ?? 0;

    /// <summary>Adds rounds to a reserve (a pick-up), creating it when missing.</summary>
    public void AddAmmo(int id, int amount, string weaponName = "")
    {
        if (amount <= 0) return;
        var a = GetAmmo(id);
        if (a == null) ammos.Add(new AmmoRecord(weaponName, id, amount));
        else a.count += amount;
        Changed();
    }

    /// <summary>Takes up to <paramref name="amount"/> rounds from a reserve; returns how many.</summary>
    public int Take(int id, int amount)
    {
        var a = GetAmmo(id);
        if (a == null) return 0;
        int n = a.Take(amount);
        if (n > 0) Changed();
        return n;
    }

    private void Changed() => onAmmoChanged.Invoke(IsAttached && SceneObject.Runtime != null ? Log : null);
}
