namespace Game;

/// <summary>A special damage: against the kind <see cref="defenderDefendableId"/> the attacker deals <see cref="damage"/> instead of its normal damage.</summary>
[Serializable]
public struct AttackDamage
{
    public string defenderDefendableId;
    public float damage;

    public AttackDamage(string defenderDefendableId, float damage)
    {
        this.defenderDefendableId = defenderDefendableId;
        this.damage = damage;
    }
}
