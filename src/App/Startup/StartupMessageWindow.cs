using Engine;
using Engine.RaylibBackend;

namespace App.Startup;

/// <summary>
/// A window with nothing but the shared dialog telling the player why the game cannot start; "Ok",
/// Escape or closing the window ends it.
/// </summary>
public static class StartupMessageWindow
{
    public const string SCENE_NAME = "StartupMessage";

    /// <summary>Shows the message until the player dismisses it; false when no window could be opened.</summary>
    public static bool Show(RaylibHostOptions hostOptions, string title, string message)
    {
        Register(title, message);
        using var host = new RaylibHost(hostOptions);
        if (!host.Open(out var openError))
        {
            Console.Error.WriteLine(openError);
            return false;
        }
        SceneManager.LoadScene(SCENE_NAME);
        host.Run();
        return true;
    }

    /// <summary>Registers the scene that shows <paramref name="message"/>; loading it opens the dialog.</summary>
    public static void Register(string title, string message) => SceneManager.Register(SCENE_NAME, 90, _ => Build(title, message));

    static void Build(string title, string message)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var shared = SharedUIManager.Instance ? SharedUIManager.Instance : SharedUIManager.Create();
        new GameObject("Quit on back").AddComponent<QuitOnBack>();
        shared.PopUp.ShowAsInfo(title, message, Application.Quit);
    }

    sealed class QuitOnBack : MonoBehaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        }
    }
}
