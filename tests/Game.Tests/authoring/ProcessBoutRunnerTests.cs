/*
 * Drives ProcessBoutRunner.Run with /bin/sh children that take the job on standard input and
 * answer with lines such as "4 won", which tests sharing out, failure, cancelling and clean-up
 * without a battle. Bouts makes the work and Shell wraps a script as the worker command. Where
 * /bin/sh does not exist the tests return early and pass.
 */
using Authoring;
using Model;

namespace Game.Tests.authoring;

/// <summary>The parent's side of a check spread over processes, with a small shell script standing in for the game.</summary>
public class ProcessBoutRunnerTests
{
    // answers every bout line: even indexes win, odd ones lose
    const string Answering = "while read a b c d; do if [ \"$a\" = bout ]; then if [ $((b % 2)) -eq 0 ]; then echo \"$b won\"; else echo \"$b lost\"; fi; fi; done";

    /// <summary>
    /// The modulo keeps the second map index within 0 to 9: bout 12 has its swordsman at [0, 2].
    /// </summary>
    static List<Bout> Bouts(int n) => Enumerable.Range(0, n).Select(i =>
    {
        var army = ArmyMapForms.Empty();
        army[0, i % 10] = "swordsman";
        return new Bout(i, 1000 + i, army);
    }).ToList();

    static ProcessBoutRunner Shell(string script, int workers) => new("/bin/sh", new[] { "-c", script }, workers);

    [Fact]
    public void Every_bout_is_answered_once_across_the_children()
    {
        if (!File.Exists("/bin/sh")) return;
        var results = new List<BoutResult>();
        // The callback locks the list because answers from different children may arrive at the
        // same time.
        Shell(Answering, workers: 3).Run(ArmyMapForms.Empty(), Bouts(10), 60, r => { lock (results) results.Add(r); }, CancellationToken.None);

        // Answers come in no fixed order, so they are sorted first; comparing with 0 to 9 then
        // catches both a missing and a repeated bout.
        Assert.Equal(Enumerable.Range(0, 10), results.Select(r => r.Index).OrderBy(i => i));
        Assert.All(results, r => Assert.Equal(r.Index % 2 == 0, r.Won));
    }

    /// <summary>
    /// Both scripts read all their input first. One then exits with status 3, the other ends
    /// normally after a single answer.
    /// </summary>
    [Theory]
    [InlineData("cat > /dev/null; echo 'broken' >&2; exit 3", "status 3")]
    [InlineData("cat > /dev/null; echo '0 won'", "after 1 of")]
    public void A_child_that_fails_or_answers_short_makes_the_check_fail(string script, string expected)
    {
        if (!File.Exists("/bin/sh")) return;
        var e = Assert.Throws<InvalidOperationException>(() =>
            Shell(script, workers: 2).Run(ArmyMapForms.Empty(), Bouts(4), 60, _ => { }, CancellationToken.None));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Cancelling_stops_the_children()
    {
        if (!File.Exists("/bin/sh")) return;
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var started = DateTime.UtcNow;
        Assert.ThrowsAny<OperationCanceledException>(() =>
            Shell("cat > /dev/null; sleep 30", workers: 2).Run(ArmyMapForms.Empty(), Bouts(4), 60, _ => { }, cancel.Token));
        // The limit is below the children's 30 second sleep, so passing means they were not waited
        // for.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
    }
    [Fact]
    public void The_children_get_a_data_folder_of_their_own_that_is_gone_afterwards()
    {
        if (!File.Exists("/bin/sh")) return;
        // the child names its data folder on stderr and fails, so the folder's name comes back in the error
        string script = $"cat > /dev/null; ls -d \"${Engine.Application.DataDirEnvironmentVariable}\" >&2; exit 5";
        var e = Assert.Throws<InvalidOperationException>(() =>
            Shell(script, workers: 1).Run(ArmyMapForms.Empty(), Bouts(1), 60, _ => { }, CancellationToken.None));
        string root = e.Message.Split(' ').Last().Trim();
        // ls prints the bare path only if the folder exists, so this also shows it was there while
        // the child ran.
        Assert.Contains("battlegrid-check-", root);
        Assert.NotEqual(Engine.Application.dataRoot, root);
        Assert.False(Directory.Exists(root));
    }
}
