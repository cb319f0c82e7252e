using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The per-step passes skip objects that are switched off without walking them, so these pin what a
/// plain walk of the list in order would do: who runs, in which order, within the step that switched them.
/// </summary>
public class CallPassTests
{
    sealed class Stepper : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public Action onFixed;
        protected internal override void FixedUpdate()
        {
            Log.Add(name);
            onFixed?.Invoke();
        }
    }

    static Stepper Make(string name)
    {
        var s = new GameObject(name).AddComponent<Stepper>();
        s.name = name;
        return s;
    }

    [Theory]
    // a unit earlier in the list switches a later one on: the later one runs in the same step, as the walk reaches it
    [InlineData("on-later", "a,b,c|a,b,c")]
    // switched on from later in the list: the walk has passed it, so it runs from the next step
    [InlineData("on-earlier", "b,c|a,b,c")]
    // switched off by an earlier one: skipped in the same step
    [InlineData("off-later", "a,b|a,b")]
    // switched off, then on again, by the same earlier call: still runs when reached
    [InlineData("off-on-later", "a,b,c|a,b,c")]
    public void A_switch_made_during_a_pass_takes_effect_where_a_walk_in_order_would_see_it(string change, string expected)
    {
        var host = new HeadlessHost(0.02f);
        Stepper.Log.Clear();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        host.Step(); // all started
        bool first = true;
        switch (change)
        {
            case "on-later":
                c.gameObject.SetActive(false);
                b.onFixed = () => { if (first) c.gameObject.SetActive(true); first = false; };
                break;
            case "on-earlier":
                a.gameObject.SetActive(false);
                c.onFixed = () => { if (first) a.gameObject.SetActive(true); first = false; };
                break;
            case "off-later":
                a.onFixed = () => c.gameObject.SetActive(false);
                break;
            case "off-on-later":
                b.onFixed = () => { c.gameObject.SetActive(false); c.gameObject.SetActive(true); };
                break;
        }
        Stepper.Log.Clear();
        host.Step();
        string step1 = string.Join(",", Stepper.Log);
        Stepper.Log.Clear();
        host.Step();
        Assert.Equal(expected, step1 + "|" + string.Join(",", Stepper.Log));
    }

    [Fact]
    public void Order_survives_the_sweep_of_destroyed_entries_and_objects_switched_back_on()
    {
        var host = new HeadlessHost(0.02f);
        var all = Enumerable.Range(0, 150).Select(i => Make("u" + i)).ToList();
        host.Step();
        // most go (enough to trigger the sweep), a few are switched off and come back after it
        var kept = new List<Stepper>();
        for (int i = 0; i < all.Count; i++)
        {
            if (i % 5 == 0) kept.Add(all[i]);
            else if (i % 7 == 0) { all[i].gameObject.SetActive(false); kept.Add(all[i]); }
            else EngineObject.Destroy(all[i].gameObject);
        }
        host.Step();
        foreach (var s in kept) s.gameObject.SetActive(true);
        var late = Make("late");
        Stepper.Log.Clear();
        host.Step();
        Stepper.Log.Clear();
        host.Step();
        Assert.Equal(kept.Select(s => s.name).Append("late"), Stepper.Log);
    }
}
