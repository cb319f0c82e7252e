/// <summary>Something that rebuilds itself from its settings on request.</summary>
public interface IRefreshable
{
    void Refresh();
}
