namespace Graveblade.Game.Enemies;

/// <summary>
/// Which enemy behaviour the sword hurts, by the enemy's object name: tested in this order, the
/// first equal name wins and no other is tested. A kind's row comes with the kind, typed so
/// that it can name only an enemy behaviour.
/// </summary>
/// <remarks>The game's order, for a row to be added at its place: "Enemy(Clone)"
/// (EnemyHealth), "EnemyR(Clone)" (REnemyHP), "EnemyR" (ZombielvlHP), "Enemyl2" (ZomieLvL2HP),
/// "Enemyl8" (ZombieLVL8HP), "Enemylite" (EnemyliteHP), "EnemyMini(Clone)" (EnemyMini),
/// "EnemyGiant" (EnemyGiantHP).</remarks>
public static class EnemyKinds
{
    private static readonly Row[] Table =
    {
        Row.Of<EnemyHealth>("Enemy(Clone)"),
        Row.Of<REnemyHP>("EnemyR(Clone)"),
        Row.Of<ZombielvlHP>("EnemyR"),
        Row.Of<ZomieLvL2HP>("Enemyl2"),
        Row.Of<ZombieLVL8HP>("Enemyl8"),
        Row.Of<EnemyliteHP>("Enemylite"),
        Row.Of<EnemyMini>("EnemyMini(Clone)"),
        Row.Of<EnemyGiantHP>("EnemyGiant"),
    };

    /// <summary>The names in the order they are tested.</summary>
    public static IEnumerable<string> Names => Table.Select(static row => row.Name);

    /// <summary>The behaviour the sword hurts under <paramref name="name"/>, or null when no
    /// row has the name.</summary>
    public static Type? KindOf(string name) => RowOf(name)?.Kind;

    /// <summary>The enemy behaviour of <paramref name="target"/>'s row, asked of the object;
    /// null when no row has its name or the object does not carry that behaviour.</summary>
    public static IEnemy? Find(SceneObject target) => RowOf(target.Name)?.Find(target);

    private static Row? RowOf(string name)
    {
        foreach (var row in Table)
        {
            if (row.Name == name) return row;
        }
        return null;
    }

    private sealed record Row(string Name, Type Kind, Func<SceneObject, IEnemy?> Find)
    {
        public static Row Of<TKind>(string name) where TKind : Behaviour, IEnemy =>
            new(name, typeof(TKind), static o => o.Get<TKind>());
    }
}
