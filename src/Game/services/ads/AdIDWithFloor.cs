/// <summary>One step of a waterfall: a unit id and the price floor it was set up with (a label only).</summary>
public readonly record struct AdIDWithFloor(int Floor, string AdUnitID);
