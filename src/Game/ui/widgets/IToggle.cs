/// <summary>
/// Something that can be picked in a single-selection group. <see cref="OnSelect"/> is raised when
/// the user picks it; the group then writes <see cref="selected"/>, so the flag is never set by the
/// toggle itself.
/// </summary>
public interface IToggle
{
    event Action<IToggle> OnSelect;
    bool selected { get; set; }
}
