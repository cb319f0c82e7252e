namespace Game;

/// <summary>A unit on the battlefield. Holds its catalogue record, copied into every unit made from the template.</summary>
public abstract class Defendable : MonoBehaviour
{
    [SerializeField] protected Model.Defendable _model = new();

    /// <summary>The unit's catalogue record; the catalogue's Init writes it into the template.</summary>
    public virtual Model.IDefendable Model
    {
        get => _model;
        internal set => _model = value == null ? new Model.Defendable() : new Model.Defendable(value);
    }
}
