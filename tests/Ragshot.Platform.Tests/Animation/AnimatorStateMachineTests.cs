using Ragshot.Platform;

namespace Ragshot.Platform.Tests.Animation;

/// <summary>The state machine alone: no scene, no bones, clocks moved by hand.</summary>
public class AnimatorStateMachineTests
{
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("test").AddBool("Walk").AddTrigger("hit").AddFloat("speed");
        c.AddState("idle", null);
        c.AddState("walk", null);
        c.AddState("flinch", null);
        c.AddTransition("idle", "walk", duration: 0.5f).WhenTrue("Walk");
        c.AddTransition("walk", "idle", duration: 0f).WhenFalse("Walk");
        // From any state, once the state has played half through.
        c.AddTransition(null, "flinch", duration: 0f, exitTime: 0.5f).WhenTrue("hit");
        c.AddTransition("flinch", "idle", duration: 0f).When("speed", ConditionMode.Less, 1f);
        return c;
    }

    // One animator update: transitions, the clocks move on, then a finished blend settles.
    private static void Tick(AnimatorStateMachine sm, float step)
    {
        Assert.True(sm.Begin());
        sm.UpdateTransitions();
        sm.CurrentTime += step;
        if (sm.Next != null) sm.NextTime += step;
        sm.AdvanceTransition(step);
        sm.FinishTransition();
    }

    [Fact]
    public void Transitions_blend_for_their_duration_and_triggers_are_spent_by_the_one_they_start()
    {
        var sm = new AnimatorStateMachine { Controller = Controller() };
        Tick(sm, 0.1f);
        Assert.Equal("idle", sm.Current!.Name);

        sm.SetBool("Walk", true);
        Tick(sm, 0.25f);
        Assert.Equal("walk", sm.Next!.Name);
        Assert.Equal(0.5f, sm.TransitionProgress, 3);
        Tick(sm, 0.25f);
        Assert.Equal("walk", sm.Current!.Name);
        Assert.Null(sm.Next);
        Assert.Equal(0.5, sm.CurrentTime, 6); // the blend's time carries over

        // The trigger waits for the exit time, then fires once and is spent.
        sm.SetFloat("speed", 3f);
        sm.CurrentTime = 0;
        sm.SetBool("hit", true);
        Tick(sm, 0.1f);
        Assert.Equal("walk", sm.Current!.Name);
        Assert.True(sm.GetBool("hit"));
        sm.CurrentTime = 0.6;
        Tick(sm, 0.1f);
        Assert.Equal("flinch", sm.Current!.Name);
        Assert.False(sm.GetBool("hit"));

        // Any-state transitions do not re-enter the state they lead to.
        sm.SetBool("hit", true);
        sm.CurrentTime = 0.9;
        Tick(sm, 0.1f);
        Assert.Equal("flinch", sm.Current!.Name);
        Assert.True(sm.GetBool("hit"));

        sm.SetFloat("speed", 0.5f);
        Tick(sm, 0.1f);
        Assert.Equal("idle", sm.Current!.Name);
    }

    [Fact]
    public void Parameters_keep_their_values_across_a_controller_edit_and_ignore_wrong_types()
    {
        var c = Controller();
        var sm = new AnimatorStateMachine { Controller = c };
        sm.SetFloat("speed", 2f);
        sm.SetFloat("Walk", 5f);   // a bool is not set through the float setter
        sm.SetBool("speed", true); // nor a float through the bool one
        sm.SetFloat("speed", float.NaN);
        Assert.Equal(2f, sm.GetFloat("speed"));
        Assert.False(sm.GetBool("Walk"));

        c.AddFloat("lean", 0.25f);
        Assert.Equal(2f, sm.GetFloat("speed"));
        Assert.Equal(0.25f, sm.GetFloat("lean"));
        Assert.False(sm.HasParameter("missing"));

        sm.Controller = null;
        Assert.False(sm.Begin());
        Assert.Equal(0f, sm.GetFloat("speed"));
    }
}
