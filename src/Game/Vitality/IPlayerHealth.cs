namespace Graveblade.Game.Vitality;

/// <summary>The character's health as the enemies see it: <see cref="PlayerLVLHP"/> in the
/// levels, and the endless mode's health. A behaviour implements it explicitly over its own
/// fields (<c>phealth</c>, <c>harmless</c>).</summary>
public interface IPlayerHealth
{
    /// <summary><c>phealth</c>: the current health.</summary>
    float Health { get; }

    /// <summary><c>pmaxhealth</c>: the full health, which the health bar measures against.</summary>
    float MaxHealth { get; }

    /// <summary><c>harmless</c>: while true no enemy's contact countdown moves. The enemies own
    /// it: a death sets it, the dying enemy's <c>HarmlessDead</c> or <c>Die</c> clears it.</summary>
    ref bool Harmless { get; }

    void ReceiveDamage(float amount);

    /// <summary>The "HP: " text an enemy writes after hurting the character, in this mode's
    /// number format.</summary>
    string HpText { get; }
}
