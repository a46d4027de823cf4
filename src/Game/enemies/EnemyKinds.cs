namespace Graveblade.Game;

/// <summary>
/// Which enemy behaviour the sword hurts, by the enemy's object name: tested in this order, the
/// first equal name wins and no other is tested. A kind that is not in the game yet keeps its
/// row with no behaviour, so its name still ends the search; adding the kind fills in its row.
/// </summary>
public static class EnemyKinds
{
    private static readonly (string Name, Type? Kind)[] Table =
    {
        ("Enemy(Clone)", null),            // EnemyHealth, the endless walker from the left
        ("EnemyR(Clone)", null),           // REnemyHP, its twin from the right
        ("EnemyR", typeof(ZombielvlHP)),
        ("Enemyl2", null),                 // ZomieLvL2HP
        ("Enemyl8", null),                 // ZombieLVL8HP
        ("Enemylite", null),               // EnemyliteHP
        ("EnemyMini(Clone)", null),        // EnemyMini
        ("EnemyGiant", null),              // EnemyGiantHP, never knocked back
    };

    /// <summary>The names in the order they are tested.</summary>
    public static IEnumerable<string> Names => Table.Select(static row => row.Name);

    /// <summary>The behaviour kind for <paramref name="name"/>; false when no row has the name.
    /// <paramref name="kind"/> is null for a row whose kind is not in the game yet.</summary>
    public static bool TryFind(string name, out Type? kind)
    {
        foreach (var row in Table)
        {
            if (row.Name != name) continue;
            kind = row.Kind;
            return true;
        }
        kind = null;
        return false;
    }
}
