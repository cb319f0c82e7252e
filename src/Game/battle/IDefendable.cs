namespace Game;

/// <summary>What the registry, the opponent selectors and other units see of a unit.</summary>
public interface IDefendable : ISceneObject
{
    /// <summary>Raised once, when the unit dies; its health is already 0.</summary>
    event Action<IDefendable> OnDie;
    Model.IDefendable Model { get; }
    DefendableGroup Group { get; }
    /// <summary>Opponents in reach as of the last physics step (the current target may appear twice).</summary>
    IEnumerable<IDefendable> EnemiesInRange { get; }
    /// <summary>The opponents the unit is after; kind-specific.</summary>
    IEnumerable<IDefendable> TargetDefendables { get; }
    DefendableManager DefendableManager { get; set; }
    float SelectionForAttackFactor { get; }
    bool Alive { get; }
    bool Working { get; }
    float Health { get; }
    float DamageValue { get; }
    float Radius { get; }
    TeamTitle TeamTitle { get; set; }
    void StartWorking();
    void StopWorking();
    void Damage(float val, IDefendable defendable);
}
