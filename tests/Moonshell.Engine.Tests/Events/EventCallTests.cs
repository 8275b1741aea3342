/*
 * Checks how calls described as data, by target, component name, method name and argument kind,
 * reach real methods. Receiver offers one overload per argument kind, and each writes its own mark
 * to the Journal, so the text taken from it tells which overload ran and with what value. The
 * failure test reads the log as well, since a call that cannot be resolved is reported there
 * instead of being thrown. The last test drives a skeleton through the host and collects the event
 * names its binding passes on.
 */
using Moonshell.Engine.Gestures;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.Tests.Events;

/// <summary>A component whose overloads write what they received to the journal.</summary>
public sealed class Receiver : Behaviour
{
    public void Take() => Journal.Add("none");
    public void Take(string? text) => Journal.Add("text:" + (text ?? "nil"));
    public void Take(int n) => Journal.Add("int:" + n);
    public void Take(float x) => Journal.Add("float:" + x);
    public void Take(GameObject? go) => Journal.Add("object:" + (go?.name ?? "nil"));
    public void Take(Gesture g) => Journal.Add("gesture:" + g.type);
}

/// <summary>Event calls as scene files bind them: the method chosen by its argument, and failures that stay with their call.</summary>
[Collection("Engine")]
public sealed class EventCallTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a host of its
    /// own.
    /// </summary>
    private readonly HeadlessHost _host = Moonshell.Tests.TestHost.Make();

    public static TheoryData<EventArgument, string> Arguments => new()
    {
        { EventArgument.None, "none" },
        { EventArgument.Text, "text:hi" },
        { EventArgument.Integer, "int:7" },
        { EventArgument.Float, "float:2.5" },
        { EventArgument.Object, "object:Other" },
        { EventArgument.Event, "gesture:DragEnd" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void The_argument_kind_picks_the_overload(EventArgument argument, string expected)
    {
        var go = new GameObject("Target");
        go.AddComponent<Receiver>();
        var list = new EventCallList();
        // The text, integer, number and object are filled in for each row, so only the argument
        // kind can decide which overload is taken.
        list.calls.Add(new EventCall
        {
            target = go, component = nameof(Receiver), method = nameof(Receiver.Take), argument = argument,
            text = "hi", integer = 7, number = 2.5f, obj = new GameObject("Other"),
        });
        var gesture = new Gesture();
        // The type is set by reflection, so that a gesture can be made here without running the
        // recogniser.
        typeof(Gesture).GetProperty(nameof(Gesture.type))!.SetValue(gesture, GestureType.DragEnd);
        list.Invoke(gesture);
        Assert.Equal(expected, Journal.Take());
    }

    [Fact]
    public void A_call_that_cannot_be_resolved_is_logged_and_the_others_still_run()
    {
        using var log = new Moonshell.Tests.LogCapture();
        var go = new GameObject("Target");
        go.AddComponent<Receiver>();
        var list = new EventCallList();
        list.calls.Add(new EventCall { target = go, component = "Missing", method = "Take", argument = EventArgument.None });
        list.calls.Add(new EventCall { target = go, component = nameof(Receiver), method = "Nowhere", argument = EventArgument.None });
        // The one sound call stands after two broken ones, so its mark in the journal proves that
        // they did not end the loop.
        list.calls.Add(new EventCall { target = go, component = nameof(Receiver), method = nameof(Receiver.Take), argument = EventArgument.None });
        // A call without a target is passed over silently: four calls give one journal mark and
        // two errors.
        list.calls.Add(new EventCall { target = null, method = "Take" });
        list.Invoke();
        Assert.Equal("none", Journal.Take());
        var errors = log.Texts(LogKind.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("has no Missing", errors[0]);
        Assert.Contains("no public method 'Nowhere'", errors[1]);
    }
}

/// <summary>Animation events of a skeleton reach the calls its object's binding holds.</summary>
[Collection("Engine")]
public sealed class AnimationEventBindingTests
{
    [Fact]
    public void A_walking_skeleton_passes_its_event_names_to_the_bound_calls()
    {
        var host = Moonshell.Tests.TestHost.Make();
        var world = new GameObject("walker").AddComponent<WorldSkeleton>();
        var names = new List<object?>();
        // The listener is in place before the first step, so no event can pass unheard.
        world.gameObject.AddComponent<AnimationEventBinding>().onEvent.AddListener(names.Add);
        world.skeletonAsset = SkeletonFixture.Asset();
        world.animationName = "walk";
        world.loop = true;
        // The count is exact: the steps must pass both keys and stop before a third event.
        host.Step(70); // over a second: the keys at 0.3 and 0.9
        Assert.Equal(["step", "step"], names);
    }
}
