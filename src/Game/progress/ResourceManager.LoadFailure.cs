public partial class ResourceManager
{
    /// <summary>Why the unit or level content could not be loaded; none while loading went well.</summary>
    public static string LoadError { get; private set; }

    /// <summary>Raised once with <see cref="LoadError"/> when loading failed; <see cref="Initialized"/> then stays false.</summary>
    public static event Action<string> LoadFailed;

    static void ResetLoadFailure()
    {
        LoadError = null;
        LoadFailed = null;
    }

    void ReportLoadFailure(Exception e)
    {
        // the catalogue messages start with the file's name; anything else gets a plain prefix
        LoadError = e is Model.CatalogueException ? e.Message : "game content: " + e.Message;
        Debug.LogError("The game's content could not be loaded: " + LoadError);
        LoadFailed?.Invoke(LoadError);
    }
}
