using System.CommandLine;

namespace App.Commands;

/// <summary>
/// <c>battlegrid show-screen NAME</c>: opens one of the game's screens in a given state on a throw-away
/// data folder (never the player's), for looking at it or taking a screenshot.
/// </summary>
public sealed class ShowScreenCommand : IAppCommand
{
    public Command Create()
    {
        var screen = new Argument<string>("SCREEN")
        {
            Description = "one of: " + string.Join(", ", Diagnostics.ScreenTour.Screens),
        };
        screen.AcceptOnlyFromAmong(Diagnostics.ScreenTour.Screens);
        var screenshot = new Option<string>("--screenshot") { HelpName = "FILE", Description = "write a PNG of the last frame" };
        var frames = RootOptions.Positive(new Option<int>("--frames") { HelpName = "N", Description = "quit after N frames (default 120)", DefaultValueFactory = _ => 120 });
        var command = new Command("show-screen", "Open a screen of the game in a set state (menu, settings, levels, daily, pause, victory, defeat, custom).")
        {
            screen, screenshot, frames,
        };
        command.SetAction(r => Diagnostics.ScreenTour.Run(r.GetValue(screen), r.GetValue(screenshot), r.GetValue(frames)));
        return command;
    }
}
