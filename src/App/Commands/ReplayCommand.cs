/*
 * Builds the replay command and runs it: the record is loaded, checked against the known unit ids,
 * then either fought without a window and compared with its stored result, or opened in a window.
 * The exit status is 2 for a record that cannot be read or fails the check, 1 for a headless
 * result that differs, 3 when the window will not open, and otherwise 0 or what the host returns.
 * The window path sets static state (start speed, recorder, opened replay) before the host opens
 * and runs.
 */
using System.CommandLine;
using Engine;
using Engine.RaylibBackend;
using Game;

namespace App.Commands;

/// <summary>
/// <c>battlegrid replay FILE</c>: fights a recorded battle again from its armies and seed, in the
/// window, or with --headless prints how it ends and whether that is how the record says it ended.
/// </summary>
public sealed class ReplayCommand : IAppCommand
{
    static readonly Argument<string> File = new("FILE") { Description = "a battle record (the game keeps the last 20 in the data folder's battles folder)" };
    static readonly Option<bool> Headless = new("--headless") { Description = "fight it without a window and print the result; exit 1 when it differs from the record's" };
    static readonly Option<float> Speed = new("--speed") { HelpName = "X", Description = "start at this speed: 0.25, 0.5, 1, 2, 4 or 8", DefaultValueFactory = _ => 1f };

    public Command Create()
    {
        var command = new Command("replay", "Fight a recorded battle again from the same armies and seed.");
        command.Arguments.Add(File);
        foreach (var o in new Option[] { Headless, Speed, RootOptions.Screenshot, RootOptions.Frames, RootOptions.FrameLog, RootOptions.NoMsaa })
            command.Options.Add(o);
        command.Validators.Add(r =>
        {
            float s = r.GetValue(Speed);
            // a validator sees 0 for an option left out
            if (s != 0f && !SpeedControl.SPEEDS.Contains(s)) r.AddError($"--speed needs one of 0.25, 0.5, 1, 2, 4, 8, not '{s}'.");
        });
        command.SetAction(Run);
        return command;
    }

    static int Run(ParseResult r)
    {
        string path = r.GetValue(File);
        BattleRecord record;
        try { record = BattleRecordStore.Load(path); }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }

        var known = BattleSimulator.KnownIds();
        var problem = BattleReplay.Check(record, known.Contains, path);
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        if (record.Catalogue != CatalogueVersion.Current)
            Console.Error.WriteLine($"The record was fought with catalogue {record.Catalogue}, this game has {CatalogueVersion.Current}: the battle may take another course.");

        // The command's own Headless, not the one in RootOptions. On this path --speed and the
        // window options have no effect.
        if (r.GetValue(Headless))
        {
            var outcome = BattleReplay.RunHeadless(record);
            Console.Out.WriteLine($"Seed {record.Seed}: {outcome}");
            // A record without a stored result leaves nothing to compare, so fighting it to the
            // end counts as success.
            if (record.Result == null) return 0;
            if (outcome.SameAs(record.Result)) { Console.Out.WriteLine("The same as recorded."); return 0; }
            Console.Out.WriteLine($"Recorded: {record.Result}");
            return 1;
        }

        // Turns the shared window options into host settings, with the same rule as the plain
        // program: --screenshot without --frames stops after 60 frames.
        var options = RootOptions.Read(r);
        GameScene.Register((int)SceneNames.GameScene);
        AppServices.EnsureCreated();
        SpeedControl.StartSpeed = r.GetValue(Speed);
        // a replay is watched, not kept as a battle of its own
        BattleRecorder.Enabled = false;
        BattleReplay.Open(record);

        using var host = new RaylibHost(options.host);
        if (!host.Open(out var openError))
        {
            Console.Error.WriteLine(openError);
            return 3;
        }
        return host.Run();
    }
}
