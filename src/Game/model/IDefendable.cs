namespace Model;

/// <summary>An unlockable catalogue item.</summary>
public interface IItem
{
    string id { get; }
    string name { get; }
    Sprite icon { get; }
    /// <summary>The item starts locked; whether the player has unlocked it is saved progress, not this.</summary>
    bool locked { get; }
    ProductLockDetails LockDetails { get; }
}

/// <summary>The catalogue record of a unit kind; the three resources are its cost.</summary>
public interface IDefendable : IItem, IAbilities
{
    Game.Defendable defendablePrefab { get; }
    bool advance { get; }
}
