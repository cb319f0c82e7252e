using Engine;
using Engine.RaylibBackend;

namespace App;

/// <summary>The root command's work: a headless battle, or the window on a scene or a level's battle.</summary>
public static class GameLaunch
{
    public static int Run(AppOptions options)
    {
        if (!Startup.DataFolderGuard.ContentLoads(options, out int contentError)) return contentError;
        Game.AppServices.RegisterScenes();
        // plain start-up opens the game's first screen
        if (options.scene == null && options.level == 0) options.scene = Game.AppServices.FirstSceneName;
        if (options.level > 0 && options.headless) return BattleLaunch.RunHeadless(options.level, options.fullArmies);
        if (options.level > 0)
        {
            // the placement screen comes first; the battle follows from its start button
            bool ready = options.fullArmies
                ? BattleLaunch.Prepare(options.level, out var why, true)
                : Map.MapScene.OpenForLevel(options.level, out why);
            if (!ready)
            {
                Console.Error.WriteLine(why);
                return 2;
            }
            options.scene = options.fullArmies ? Game.GameScene.NAME : Map.MapScene.NAME;
        }

        Diagnostics.RenderStressScene.Register();
        HouseAdPreview.Register();
        if (!SceneManager.IsRegistered(options.scene))
        {
            Console.Error.WriteLine($"There is no scene called '{options.scene}'.");
            return 2;
        }

        options.host.sizeForScreen = GameManager.StartWindowSize;
        using var host = new RaylibHost(options.host);
        if (!host.Open(out var openError))
        {
            Console.Error.WriteLine(openError);
            return 3;
        }
        // a level's screen is already queued by the navigator
        if (options.level == 0) SceneManager.LoadScene(options.scene);
        return host.Run();
    }
}
