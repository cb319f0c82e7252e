/*
 * Drives six animators through 400 random rounds and checks after each round that
 * GetCurrentStateHashes and GetCurrentAnimatorStateInfo agree on both hashes of layer 0.
 * Controller builds two random state machines, and the test swaps them, or no controller at all,
 * between the animators. One generator with a fixed seed makes every choice, so a failure repeats
 * exactly; an added or removed draw changes the rest of the run.
 */
using Engine;

namespace Engine.Tests.Animation;

/// <summary>The state hashes an animator reports alone must be those of its full state report, whatever it went through.</summary>
public class AnimatorStateHashTests
{
    static AnimatorController Controller(string name, System.Random rng)
    {
        var c = new AnimatorController(name);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        int count = rng.Next(1, 5);
        var states = new List<AnimatorState>();
        // Next excludes its upper bound, so a controller has one to four states, each 0.1 to 1.1
        // long. The controller's name leads the state's name, as in "AState0", so A and B share no
        // state name.
        for (int i = 0; i < count; i++) states.Add(c.AddState(name + "State" + i, 0.1f + (float)rng.NextDouble(), loop: rng.Next(2) == 0));
        foreach (var s in states)
        {
            var to = states[rng.Next(count)];
            if (rng.Next(2) == 0) s.AddTransition(to).AddCondition(AnimatorConditionMode.If, 0, "Go");
            else s.AddTransition(to).AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed");
            if (rng.Next(3) == 0) s.AddExitTimeTransition(states[rng.Next(count)]);
        }
        return c;
    }

    [Fact]
    public void State_hashes_match_the_state_report_through_random_plays_switches_and_disables()
    {
        var rng = new System.Random(5);
        var host = new HeadlessHost(0.05f);
        var controllers = new[] { Controller("A", rng), Controller("B", rng), null };
        var animators = new List<Animator>();
        for (int i = 0; i < 6; i++)
        {
            var a = new GameObject("a" + i).AddComponent<Animator>();
            a.runtimeAnimatorController = controllers[rng.Next(controllers.Length)];
            animators.Add(a);
        }
        int compared = 0;
        for (int round = 0; round < 400; round++)
        {
            var a = animators[rng.Next(animators.Count)];
            switch (rng.Next(7))
            {
                case 0: a.runtimeAnimatorController = controllers[rng.Next(controllers.Length)]; break;
                case 1: a.enabled = !a.enabled; break;
                case 2: a.gameObject.SetActive(!a.gameObject.activeSelf); break;
                case 3: a.SetTrigger("Go"); break;
                case 4: a.SetFloat("Speed", (float)rng.NextDouble()); break;
                case 5:
                    var states = a.runtimeAnimatorController?.states;
                    // Half of the plays pass negative infinity in place of a start time from 0 up
                    // to 1, so both kinds of argument are exercised.
                    if (states != null) a.Play(states[rng.Next(states.Count)].name, 0, rng.Next(2) == 0 ? float.NegativeInfinity : (float)rng.NextDouble());
                    break;
                default: host.Step(); break;
            }
            foreach (var each in animators)
            {
                // either may be asked first: both set up the animator's run-time state the same way
                int shortName, fullPath;
                AnimatorStateInfo info;
                if (rng.Next(2) == 0)
                {
                    each.GetCurrentStateHashes(0, out shortName, out fullPath);
                    info = each.GetCurrentAnimatorStateInfo(0);
                }
                else
                {
                    info = each.GetCurrentAnimatorStateInfo(0);
                    each.GetCurrentStateHashes(0, out shortName, out fullPath);
                }
                Assert.Equal(info.shortNameHash, shortName);
                Assert.Equal(info.fullPathHash, fullPath);
                // Two zero hashes also pass the equality checks, so only non-zero ones count as
                // real comparisons. With 400 rounds of six animators the count can reach 2400, and
                // the test demands more than 1000.
                if (shortName != 0) compared++;
            }
        }
        Assert.True(compared > 1000, "the animators played states most of the time");
        Assert.Throws<ArgumentOutOfRangeException>(() => animators[0].GetCurrentStateHashes(1, out _, out _));
    }
}
