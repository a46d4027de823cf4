namespace Graveblade.Game;

/// <summary>
/// Which enemy behaviour the sword hurts, by the enemy's object name: tested in this order, the
/// first equal name wins and no other is tested. A kind that is not in the game yet keeps its
/// row with no behaviour; adding the kind fills in its row.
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

    /// <summary>The behaviour the sword hurts under <paramref name="name"/>: that of the first row
    /// with the name, or null when no row has it or its kind is not in the game yet.</summary>
    public static Type? KindOf(string name)
    {
        foreach (var row in Table)
        {
            if (row.Name == name) return row.Kind;
        }
        return null;
    }
}
