using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo.Tests.Gobt;

public class BlackboardTests
{
    public BlackboardTests() => World.Reset();

    static Blackboard Board(string name) => new SceneObject(name).AddComponent<Blackboard>();

    sealed class Recorder
    {
        public readonly List<(int frame, string key, Blackboard.Type type, object? value)> seen = new();
        public Action<Blackboard.Type, object?> For(string key) => (t, v) => seen.Add((Time.frameCount, key, t, v));
    }

    [Fact]
    public void Changes_are_delivered_at_the_next_clock_update_together_and_in_order()
    {
        var bb = Board("Match");
        var rec = new Recorder();
        bb.AddObserver("a", rec.For("a"));
        bb.AddObserver("b", rec.For("b"));

        bb.Set("b", 1);
        bb.Set("a", "x");
        Assert.Empty(rec.seen); // never inside Set
        World.Step(0.1f);
        Assert.Equal(new[] { (1, "b", Blackboard.Type.ADD, (object?)1), (1, "a", Blackboard.Type.ADD, "x") }, rec.seen);

        bb.Set("b", 1); // same value: nothing queued
        Assert.Equal(0, bb.PendingNotifications);
        bb.Set("b", 2);
        bb.Unset("a");
        World.Step(0.1f);
        Assert.Equal((2, "b", Blackboard.Type.CHANGE, (object?)2), rec.seen[2]);
        Assert.Equal((2, "a", Blackboard.Type.REMOVE, (object?)null), rec.seen[3]);
        World.Step(0.1f);
        Assert.Equal(4, rec.seen.Count);
    }

    [Fact]
    public void A_resolved_key_reads_and_writes_where_the_name_would_as_keys_and_parents_change()
    {
        var match = Board("Match");
        var team = Board("Team");
        var brain = Board("Brain");
        brain.SetParent(team);
        var pos = new Blackboard.Key("pos");

        // Held nowhere: the write lands on the brain itself.
        brain.SetValue(pos, new Vector3(1, 0, 0));
        Assert.True(brain.Isset(pos));
        Assert.False(team.Isset("pos"));

        // A parent holding the key now takes the writes, and reads see the nearest holder.
        team.Set("pos", new Vector3(2, 0, 0));
        brain.SetValue(pos, new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 0, 0), team.GetVector3("pos"));
        Assert.Equal(new Vector3(1, 0, 0), brain.Get(pos));
        brain.Unset("pos");
        Assert.Equal(new Vector3(3, 0, 0), brain.Get(pos));

        // A new grandparent holding it becomes the target; leaving the chain makes the brain its own again.
        team.SetParent(match);
        match.Set("pos", Vector3.Zero);
        brain.Set(pos, new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), match.GetVector3("pos"));
        brain.SetParent(null);
        Assert.False(brain.Isset(pos));
        Assert.Null(brain.Get(pos));
        brain.SetValue(pos, new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(5, 0, 0), brain.Get(pos));
        Assert.Equal(new Vector3(4, 0, 0), match.GetVector3("pos"));

        // Removed and set again by name, the key reads the new value; writes by name and through the key meet.
        brain.Unset("pos");
        brain.Set("pos", new Vector3(6, 0, 0));
        Assert.Equal(new Vector3(6, 0, 0), brain.Get(pos));
        brain.Set("pos", new Vector3(7, 0, 0));
        Assert.Equal(new Vector3(7, 0, 0), brain.Get(pos));
        brain.SetValue(pos, new Vector3(8, 0, 0));
        Assert.Equal(new Vector3(8, 0, 0), brain.GetVector3("pos"));

        // The same key used on another blackboard, and renamed, resolves afresh.
        Assert.Equal(new Vector3(3, 0, 0), team.Get(pos)); // the team's own value is the nearest from there
        pos.name = "other";
        Assert.False(brain.Isset(pos));
    }

    [Fact]
    public void Key_writes_of_a_text_or_an_object_announce_only_a_different_value()
    {
        var match = Board("Match");
        var brain = Board("Brain");
        brain.SetParent(match);
        match.Set("who", (object?)null);
        World.Step(0.1f);
        var rec = new Recorder();
        brain.AddObserver("state", rec.For("state"));
        match.AddObserver("who", rec.For("who"));
        var state = new Blackboard.Key("state");
        var who = new Blackboard.Key("who");
        var body = new SceneObject("Body");
        // What each frame's writes announce, by key (the two blackboards deliver in their own order).
        string Heard() => string.Join(" ", rec.seen.OrderBy(s => s.key).Select(s => $"{s.key}:{s.type}:{s.value}"));

        brain.Set(state, "OFFENSE");
        brain.Set(state, new string("OFFENSE".AsSpan())); // an equal text, another string
        brain.Set(who, (object?)body);                    // lands on the match, which holds the key
        brain.Set(who, (object?)body);
        World.Step(0.1f);
        Assert.Equal("state:ADD:OFFENSE who:CHANGE:Body", Heard());
        Assert.Same(body, match.Get("who"));

        rec.seen.Clear();
        brain.Set(state, "DEFENSE");
        brain.Set(state, (string?)null);
        brain.Set(who, (object?)null);
        World.Step(0.1f);
        Assert.Equal("state:CHANGE:DEFENSE state:CHANGE: who:CHANGE:", Heard());
        Assert.True(brain.Isset(state));
        Assert.Null(brain.Get(state));
    }

    [Theory]
    [InlineData(true)]  // the child blackboard comes after its parent in the scene
    [InlineData(false)] // ... or before it
    public void Changes_reach_child_blackboards_at_their_next_update_after_the_parent_delivered(bool parentFirst)
    {
        Blackboard match, team, brain;
        if (parentFirst) { match = Board("Match"); team = Board("Team"); brain = Board("Brain"); }
        else { brain = Board("Brain"); team = Board("Team"); match = Board("Match"); }
        team.SetParent(match);
        brain.SetParent(team);
        var rec = new Recorder();
        match.AddObserver("ball", rec.For("match"));
        brain.AddObserver("ball", (t, v) => rec.seen.Add((Time.frameCount, "brain", t, v)));

        match.Set("ball", new Vector3(1, 0, 2));
        World.Step(0.1f);
        World.Step(0.1f);
        World.Step(0.1f);
        var byName = rec.seen.ToDictionary(s => s.key, s => s.frame);
        Assert.Equal(1, byName["match"]);
        // Match (frame 1) -> Team -> Brain: each hop is delivered at the receiver's next own clock update,
        // later in the same frame when the receiver updates after the sender, otherwise in the next frame.
        Assert.Equal(parentFirst ? 1 : 3, byName["brain"]);
        Assert.Equal(new Vector3(1, 0, 2), brain.GetVector3("ball"));
    }

    [Fact]
    public void Writes_land_on_the_highest_ancestor_holding_the_key_and_unset_is_local()
    {
        var match = Board("Match");
        var brain = Board("Brain");
        brain.SetParent(match);
        Assert.Contains(brain, match.Children);
        match.Set("ballPos", Vector3.One);

        brain.Set("ballPos", Vector3.UnitX);
        Assert.Equal(Vector3.UnitX, match.GetVector3("ballPos"));
        brain.SetParent(null);
        Assert.False(brain.Isset("ballPos")); // the brain never held it itself
        brain.SetParent(match);

        brain.Unset("ballPos");
        Assert.True(match.Isset("ballPos"));

        brain.Set("flag"); // empty value
        Assert.True(brain.Isset("flag"));
        Assert.Null(brain.Get("flag"));
        Assert.False(match.Isset("flag"));
        Assert.Equal((0, 0f, false), (brain.GetInt("nope"), brain.GetFloat("nope"), brain.GetBool("nope")));
    }

    [Fact]
    public void A_disabled_child_leaves_its_parent_and_keeps_its_changes_until_it_runs_again()
    {
        var match = Board("Match");
        var brain = Board("Brain");
        brain.SetParent(match);
        var got = new List<object?>();
        brain.AddObserver("k", (t, v) => got.Add(v));

        brain.enabled = false;
        Assert.DoesNotContain(brain, match.Children);
        match.Set("k", 1);
        World.Run(0.3f, 0.1f);
        Assert.Empty(got); // not registered while disabled

        brain.Set("own", 5);
        brain.enabled = true;
        Assert.Contains(brain, match.Children);
        match.Set("k", 2);
        World.Run(0.3f, 0.1f);
        Assert.Equal(new object?[] { 2 }, got);
    }

    [Fact]
    public void Observers_changed_during_delivery_take_effect_afterwards()
    {
        var bb = Board("B");
        int first = 0, late = 0;
        Action<Blackboard.Type, object?> lateObs = (_, _) => late++;
        Action<Blackboard.Type, object?>? firstObs = null;
        firstObs = (_, _) =>
        {
            first++;
            bb.RemoveObserver("k", firstObs!);
            bb.AddObserver("k", lateObs);
            bb.Set("k2", 1); // queued for the next delivery
        };
        bb.AddObserver("k", firstObs);
        bb.Set("k", 1);
        bb.Set("k", 2);
        World.Step(0.1f);
        // The first observer removed itself while the batch was delivered: it misses the second change of "k";
        // the observer it added only hears the next batch.
        Assert.Equal((1, 0), (first, late));
        Assert.Equal(1, bb.PendingNotifications);
        bb.Set("k", 3);
        World.Step(0.1f);
        Assert.Equal((1, 1), (first, late));
    }

    [Fact]
    public void Typed_handles_read_through_the_blackboard_and_fall_back_with_a_warning()
    {
        var bb = Board("B");
        bb.Set("speed", 2.5f);
        bb.Set("count", 3);
        using var cap = Log.Capture();

        var local = new BlackboardFloat { _value = 7f };
        Assert.Equal(7f, local.value); // empty key: the blackboard is never asked
        Assert.Empty(cap.Warnings);

        var ok = new BlackboardFloat { blackboard = bb, key = "speed" };
        Assert.Equal(2.5f, ok.value);
        Assert.Equal(2.5f, ok._value);

        var wrong = new BlackboardFloat { blackboard = bb, key = "count", _value = 1f };
        Assert.Equal(1f, wrong.value);
        Assert.Contains("BlackboardValue type not match: key=count, blackboardType=Int32, requestedType=Single", cap.Warnings);

        var unset = new BlackboardVector3 { blackboard = bb, key = "nowhere", _value = Vector3.One };
        Assert.Equal(Vector3.One, unset.value);
        Assert.Contains("BlackboardValue unset: key=nowhere", cap.Warnings);

        var orphan = new BlackboardString { key = "name", _value = "x" };
        Assert.Equal("x", orphan.value);
        Assert.Contains("BlackboardValue blackboard null: key=name", cap.Warnings);

        bb.Set("label", null);
        Assert.Null(new BlackboardString { blackboard = bb, key = "label", _value = "y" }.value);

        var writer = new BlackboardInt { blackboard = bb, key = "count" };
        writer.value = 9;
        Assert.Equal(9, bb.GetInt("count"));
    }

    [Fact]
    public void A_timer_due_now_runs_in_its_place_among_timers_and_observers_added_after_it()
    {
        var clock = new Clock();
        var order = new List<string>();
        void First() => order.Add("first");
        void Second() => order.Add("second");
        void Watch() => order.Add("watch");
        void Again() { order.Add("again"); clock.AddTimerNow(Again); }

        // Alone it runs once at the next update, and counts as a timer until then.
        clock.AddTimerNow(First);
        Assert.True(clock.HasTimer(First));
        Assert.Equal(1, clock.NumTimers);
        clock.Update(0.1f);
        clock.Update(0.1f);
        Assert.Equal(new[] { "first" }, order);
        Assert.Equal(0, clock.NumTimers);

        // A timer added after it runs after it; an update observer runs before the timers, as ever.
        order.Clear();
        clock.AddTimerNow(First);
        clock.AddTimer(0f, 0, Second);
        clock.AddUpdateObserver(Watch);
        clock.Update(0.1f);
        Assert.Equal(new[] { "watch", "first", "second" }, order);
        clock.RemoveUpdateObserver(Watch);

        // Removed before it is due, it never runs; set again from inside its own call, it runs at the next update.
        order.Clear();
        clock.AddTimerNow(First);
        clock.RemoveTimer(First);
        clock.AddTimerNow(Again);
        clock.Update(0.1f);
        clock.Update(0.1f);
        Assert.Equal(new[] { "again", "again" }, order);
        Assert.True(clock.HasTimer(Again));
    }

    [Fact]
    public void Clock_timers_are_keyed_by_callback_and_repeat_without_moving_on()
    {
        var clock = new Clock();
        int calls = 0;
        void Tick() => calls++;
        clock.AddTimer(0f, 0, Tick);
        clock.AddTimer(0f, 0, Tick); // same callback: replaced, not doubled
        Assert.Equal(1, clock.NumTimers);
        clock.Update(0.1f);
        Assert.Equal(1, calls);
        Assert.False(clock.HasTimer(Tick));

        calls = 0;
        clock.AddTimer(0.25f, 2, Tick); // fires once due, then on each of the next two updates
        clock.Update(0.1f);
        clock.Update(0.1f);
        Assert.Equal(0, calls);
        clock.Update(0.1f);
        clock.Update(0.1f);
        clock.Update(0.1f);
        clock.Update(0.1f);
        Assert.Equal(3, calls);
        Assert.Equal(0, clock.NumTimers);
        Assert.Equal(1, clock.DebugPoolSize); // the one record is reused

        int forever = 0;
        void Forever() => forever++;
        clock.AddTimer(0f, -1, Forever); // a negative count fires on every update for good
        for (int i = 0; i < 3; i++) clock.Update(0.1f);
        Assert.Equal(3, forever);
        Assert.True(clock.HasTimer(Forever));
        clock.RemoveTimer(Forever);

        // Removing and adding from inside an update is deferred to its end.
        int other = 0;
        void Other() => other++;
        void Remover() { clock.RemoveTimer(Other); clock.AddUpdateObserver(Other); }
        clock.AddTimer(0f, -1, Remover);
        clock.AddTimer(0f, -1, Other);
        clock.Update(0.1f);
        Assert.True(clock.HasUpdateObserver(Other));
        Assert.False(clock.HasTimer(Other));
        int afterFirst = other; // Other may or may not have fired in that update, depending on map order
        clock.RemoveTimer(Remover);
        clock.Update(0.1f);
        Assert.Equal(afterFirst + 1, other); // now only as an update observer
        Assert.Equal(0, clock.NumTimers);
    }
}
