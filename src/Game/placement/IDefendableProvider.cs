namespace Map;

/// <summary>The owner of a grid, which decides what an empty tile receives when it is touched.</summary>
public interface IDefendableProvider
{
    /// <summary>The unit to place, or none when nothing may be placed (nothing selected, over budget).</summary>
    Model.IDefendable GetDefendable(bool showWarningUis = false);
}
